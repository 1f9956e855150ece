using Engine.Storage;

namespace ZelStudio.Utilities.Serializer;

/// <summary>The cached remote configuration: JSON text under the preference key "gameData.zel".</summary>
public sealed class PlayerPrefsGameDataSerializer<T> : PreferenceTextSerializer<T> where T : class, new()
{
    public const string SAVE_NAME = "gameData.zel";

    public PlayerPrefsGameDataSerializer(PreferenceStore? store = null) : base(store) { }

    public override string SaveName => SAVE_NAME;
}
