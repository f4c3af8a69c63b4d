using System.Collections;
using HollowHouse.Engine;
using HollowHouse.Engine.Ads;

namespace HollowHouse.Engine.Tests.Services;

public class SuspensionTests
{
    private sealed class Ticker : Behaviour
    {
        public int Updates;
        public bool WaitedOut;

        protected internal override void Update() => Updates++;

        public IEnumerator WaitReal(float s)
        {
            yield return Wait.Realtime(s);
            WaitedOut = true;
        }
    }

    [Fact]
    public void A_full_screen_advertisement_holds_the_game_until_it_is_closed()
    {
        using var world = new World();
        var host = AdOverlayHost.Of(world);
        var ticker = new GameObject("t").AddComponent<Ticker>();
        ticker.StartCoroutine(ticker.WaitReal(2f));
        world.Advance(1f);
        int before = ticker.Updates;
        var gameTime = world.Clock.Time;
        var realTime = world.Clock.RealTime;

        var ad = new AdOverlay(AdOverlayKind.Interstitial, "unit", "Advertisement", "body", closableAfter: 0, duration: null);
        host.Open(ad);
        world.Advance(5f);
        Assert.True(world.IsSuspended);
        Assert.Equal(before, ticker.Updates);
        Assert.Equal(gameTime, world.Clock.Time);
        Assert.Equal(realTime, world.Clock.RealTime);
        Assert.False(ticker.WaitedOut);   // the real-time wait does not run out behind the advertisement

        var input = ScriptedInput.Attach(world);
        input.Press(KeyCode.Escape);       // Esc closes it, and only it
        world.Advance(0.2f);
        Assert.False(world.IsSuspended);
        Assert.True(ticker.Updates > before);
        world.Advance(1f);
        Assert.True(ticker.WaitedOut);
    }
}
