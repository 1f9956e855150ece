using Services.Ads.Utilites;

namespace Services.Ads;

/// <summary>A provider as the manager's weighted lists see it.</summary>
public interface IProvider : IRandomElement
{
    AdProviderBase This();
}
