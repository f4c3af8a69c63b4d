using HollowHouse.Engine;

namespace HollowHouse.Game;

/// <summary>
/// Shows on the torch button whether the torch is lit: a warm face, a bright icon and "ON" while it
/// shines, a dark face, a dim icon and "OFF" while it does not. It follows the light itself, so a torch
/// switched by a key, the pad or a level script shows the same.
/// </summary>
public class TorchButtonLook : Behaviour
{
    public ChangeDot? Torch;
    public Image? Face;
    public Image? Icon;
    public Text? State;

    public Color OnFace = new(0.55f, 0.36f, 0.06f, 0.9f);
    public Color OffFace = new(0.086f, 0.035f, 0.043f, 0.8f);
    public Color OnIcon = new(1f, 0.88f, 0.54f, 1f);
    public Color OffIcon = new(0.55f, 0.5f, 0.47f, 1f);

    /// <summary>Whether the button shows the torch lit.</summary>
    public bool ShowsOn { get; private set; }

    protected override void Start() => Show(Torch != null && Torch.TorchOn, force: true);

    protected override void LateUpdate() => Show(Torch != null && Torch.TorchOn, force: false);

    private void Show(bool on, bool force)
    {
        if (on == ShowsOn && !force) return;
        ShowsOn = on;
        if (Face != null) Face.Color = on ? OnFace : OffFace;
        if (Icon != null) Icon.Color = on ? OnIcon : OffIcon;
        if (State != null) State.Content = on ? "ON" : "OFF";
    }
}
