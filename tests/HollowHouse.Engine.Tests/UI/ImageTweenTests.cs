/*
 * Runs a fill tween with an overshooting ease together with a fade on one image, recording the
 * fill after every frame.
 */
using HollowHouse.Engine;

namespace HollowHouse.Engine.Tests.UI;

[Collection("Tweening")]
public class ImageTweenTests
{
    [Fact]
    public void An_overshooting_fill_tween_never_fills_past_the_whole_image_and_fades_reach_the_colour()
    {
        using var ui = new UiScene();
        TweenManager.Of(ui.World);
        var image = ui.Image("NextLevelBtn");
        image.Type = ImageType.Filled;
        image.FillAmount = 0;
        image.DOFillAmount(1, 0.25f).SetEase(Ease.OutBack);
        image.DOFade(0.5f, 0.25f);

        var seen = new List<float>();
        // Twenty frames of 1/60 s outlast the 0.25 s tweens, which end at frame 15; the first 14
        // samples are therefore all from before the end.
        for (int i = 0; i < 20; i++)
        {
            ui.Frames();
            seen.Add(image.FillAmount);
        }
        Assert.All(seen, f => Assert.InRange(f, 0f, 1f));
        Assert.Contains(1f, seen.Take(14));          // the overshoot is held at full before the end of the tween
        Assert.Equal(1f, image.FillAmount);
        Assert.Equal(0.5f, image.Color.A, 3);
    }
}
