using HollowHouse.Engine;

namespace HollowHouse.Game;

/// <summary>
/// The settings screen over the pause panel: its Settings button opens it. The pause card steps aside while
/// it is up (so its buttons and keys are out of the way), the settings card pops in on real time (the game
/// stands still behind it) and the sound switches and the back button come in as on the main menu. Back
/// (the button, Esc, pad B) pops it out and brings the pause card back.
/// </summary>
public sealed class PauseSettingsPanel : Behaviour, ISettingsHost
{
    public const float CardSeconds = 0.25f;

    /// <summary>The pause panel whose card gives way.</summary>
    public GameObject? PausePanel;

    public GameObject? Sound;
    public GameObject? Music;
    public GameObject? BackButton;

    [NonSerialized] private bool _open;

    private Transform? Card => Transform.ChildCount > 0 ? Transform.GetChild(0) : null;

    private GameObject? PauseCard => PausePanel != null && PausePanel.Transform.ChildCount > 0 ? PausePanel.Transform.GetChild(0).GameObject : null;

    public bool IsOpen => _open;

    /// <summary>The pause panel's Settings button.</summary>
    public void OpenSettings()
    {
        if (_open) return;
        _open = true;
        MenuChain.Click(World);
        PauseCard?.SetActive(false);
        GameObject.SetActive(true);
        var card = Card;
        if (card == null) return;
        Tweens.Kill(card);
        card.DOScale(1f, CardSeconds).SetEase(Ease.OutBack).SetUpdate(true).OnComplete(() =>
            MenuChain.Scale(Sound, SettingPanelHandler.SwitchScale, MenuChain.Step, Ease.OutBack, true, () =>
                MenuChain.Scale(Music, SettingPanelHandler.SwitchScale, MenuChain.Step, Ease.OutBack, true, () =>
                    MenuChain.Scale(BackButton, SettingPanelHandler.BackScale, MenuChain.Step, Ease.OutBack, true))));
    }

    public void CloseSettings()
    {
        if (!_open) return;
        _open = false;
        MenuChain.Click(World);
        var card = Card;
        if (card == null) { Finish(); return; }
        Tweens.Kill(card);
        card.DOScale(0f, CardSeconds).SetEase(Ease.InBack).SetUpdate(true).OnComplete(Finish);
    }

    private void Finish()
    {
        GameObject.SetActive(false);
        foreach (var o in new[] { Sound, Music, BackButton })
            if (o != null) o.Transform.LocalScale = System.Numerics.Vector3.Zero;
        PauseCard?.SetActive(true);
    }

    /// <summary>A pause that ends another way (resume, restart, a result) takes the screen with it.</summary>
    protected override void Update()
    {
        if (_open && PausePanel != null && !PausePanel.ActiveInHierarchy)
        {
            _open = false;
            Finish();
        }
    }
}
