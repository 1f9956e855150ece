/// <summary>What a platform generates on it; the argument of <see cref="Platform.ActivateStuff"/>.</summary>
public enum allStuff
{
    coin = 0,
    goodFood = 1,
    badFood = 2,
    powerUps = 3,
}
