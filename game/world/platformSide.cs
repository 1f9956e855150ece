/// <summary>Which visuals a platform uses: the side lanes' (0 and 3) or the centre lanes' (1 and 2).</summary>
public enum platformSide
{
    side = 0,
    center = 1,
}
