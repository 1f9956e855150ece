namespace Engine;

/// <summary>
/// Something a behaviour keeps switched on only while it is enabled and active (a subscription, say):
/// see <see cref="Behaviour.WhileEnabled"/>.
/// </summary>
public interface IWhileEnabled
{
    /// <summary>The owner has become enabled and active; called just before its OnEnable.</summary>
    void OnOwnerEnabled();

    /// <summary>The owner has stopped being enabled and active (or is destroyed); called just after its OnDisable.</summary>
    void OnOwnerDisabled();
}
