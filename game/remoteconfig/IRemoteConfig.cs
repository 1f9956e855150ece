namespace Services.RemoteConfigs;

/// <summary>
/// A remote-configuration source: fetches the remote values, fills a T from them (keys the remote side
/// does not set keep <paramref name="defaultData"/>'s values) and answers on the main thread with either
/// the filled object or an error text.
/// </summary>
public interface IRemoteConfig<T>
{
    void GetRemotes(T defaultData, Action<T> onCompleteCallback, Action<string> OnErrorCallback);
}
