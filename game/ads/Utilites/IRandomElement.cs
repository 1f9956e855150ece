namespace Services.Ads.Utilites;

/// <summary>Something drawn by weight from a <see cref="RandomList{T}"/>.</summary>
public interface IRandomElement
{
    float GetProbability();
}
