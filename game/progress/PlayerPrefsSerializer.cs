using Engine.Storage;

namespace ZelStudio.Utilities.Serializer;

/// <summary>The player record's device save: JSON text under the preference key "playerSave.zel".</summary>
public sealed class PlayerPrefsSerializer<T> : PreferenceTextSerializer<T> where T : class, new()
{
    public const string SAVE_NAME = "playerSave.zel";

    public PlayerPrefsSerializer(PreferenceStore? store = null) : base(store) { }

    public override string SaveName => SAVE_NAME;
}
