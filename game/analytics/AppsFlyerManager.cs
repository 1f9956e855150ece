using Engine;

namespace ZEL.Services;

/// <summary>The attribution service's settings as the scene holds them (the key is a build setting); nothing reads it.</summary>
public sealed class AppsFlyerManager : Behaviour
{
    public string devKey = "";
    public string appID_Android = "";
    public string appID_iOS = "";

    public string appID => appID_Android;
}
