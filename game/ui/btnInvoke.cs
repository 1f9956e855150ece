using Engine;
using Engine.UI;

/// <summary>A button that code can press: <see cref="Invoke"/> runs its click listeners as a press would.</summary>
public class btnInvoke : Behaviour
{
    public Button? button;

    protected override void Awake() => button ??= GetComponent<Button>();

    public void Invoke() => button?.Press();
}
