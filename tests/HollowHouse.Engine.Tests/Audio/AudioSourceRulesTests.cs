/*
 * Runs small text scripts against an audio source and checks the state they leave. A row of the
 * table supplies a name, steps separated by semicolons and expectations separated by spaces; the
 * test carries out the steps in order and only then checks the expectations. No samples are
 * examined: the clips are silent, and what counts is position, flags and voice count. A new rule
 * normally needs just a new row, while a new kind of step or expectation also needs a case in the
 * matching switch.
 */
using System.Globalization;
using HollowHouse.Engine;

namespace HollowHouse.Engine.Tests.Audio;

/// <summary>
/// The audio source's rules, as one table. Each case is a script of steps run on a fresh source
/// (on its own object, in a new world with the silent output at 48 kHz) and the state expected after.
///
/// Steps: <c>clip A|B|none</c> (A lasts 1 s, B 0.5 s), <c>play</c>, <c>oneshot A|B</c>, <c>stop</c>,
/// <c>pause</c>, <c>unpause</c>, <c>enable</c>, <c>disable</c>, <c>activate</c>, <c>deactivate</c>,
/// <c>loop on|off</c>, <c>playOnAwake on|off</c>, <c>volume X</c>, <c>timescale X</c>, <c>time X</c>,
/// <c>wait S</c> (S seconds of frames of 1/60 s).
/// Expectations: <c>playing</c>, <c>stopped</c>, <c>paused</c>, <c>time=X</c> (to 1/100 s),
/// <c>shots=N</c>, <c>clip=A|B|none</c>, <c>volume=X</c>, <c>loop=on|off</c>, <c>playOnAwake=on|off</c>.
/// </summary>
public class AudioSourceRulesTests
{
    /// <summary>
    /// Waits are best kept to whole frames of 1/60 s, as all of these are (0.3 s is 18 frames),
    /// because one frame is about 0.017 s and would exceed the 0.01 s tolerance on time. To tell
    /// clip and one-shot apart, rows rely on the two lengths: after 0.7 s, B has ended and rewound
    /// while a one-shot of A still sounds.
    /// </summary>
    public static TheoryData<string, string, string> Cases => new()
    {
        // defaults
        { "defaults: volume 1, no clip, not looping, play-on-enable, silent", "", "volume=1 clip=none loop=off playOnAwake=on stopped shots=0" },
        // play-on-enable
        { "enabling a source that holds a clip starts it from its beginning", "clip A; disable; enable", "playing time=0" },
        { "re-enabling restarts the clip from its beginning, not where it was", "clip A; play; wait 0.5; disable; enable", "playing time=0" },
        { "activating the object again restarts the clip", "clip A; play; wait 0.4; deactivate; activate", "playing time=0" },
        { "play-on-enable off: enabling does not start the clip", "playOnAwake off; clip A; disable; enable", "stopped" },
        { "enabling without a clip plays nothing", "disable; enable", "stopped" },
        // disabled sources
        { "a disabled source ignores play", "clip A; disable; play", "stopped time=0" },
        { "a disabled source ignores one-shots", "disable; oneshot B", "stopped shots=0" },
        { "disabling stops the clip and the one-shots", "clip A; play; oneshot B; disable", "stopped shots=0" },
        { "deactivating the object stops everything", "clip A; play; oneshot B; deactivate", "stopped shots=0" },
        { "a disabled source ignores unpause", "clip A; play; pause; disable; unpause", "stopped" },
        // play
        { "play starts the clip from its beginning", "clip A; play", "playing time=0" },
        { "play restarts a clip that is already playing", "clip A; play; wait 0.5; play", "playing time=0" },
        { "play without a clip plays nothing", "play", "stopped" },
        { "assigning another clip stops the playing clip", "clip A; play; wait 0.2; clip B", "stopped clip=B time=0" },
        { "assigning the same clip again leaves it playing", "clip A; play; wait 0.2; clip A", "playing time=0.2" },
        // one-shots
        { "a one-shot does not replace the clip", "clip A; play; oneshot B", "playing clip=A shots=1" },
        { "one-shots overlap", "oneshot B; oneshot B; wait 0.1; oneshot A", "playing shots=3 clip=none" },
        { "a one-shot alone makes the source playing", "oneshot B", "playing shots=1" },
        { "a one-shot ends by itself", "oneshot B; wait 0.6", "stopped shots=0" },
        { "the clip's end does not end a one-shot", "clip B; play; oneshot A; wait 0.7", "playing shots=1 time=0" },
        { "one-shots are never looped by the source's loop flag", "loop on; oneshot B; wait 0.6", "stopped shots=0" },
        { "play does not end one-shots", "clip A; oneshot A; wait 0.5; play", "playing shots=1 time=0" },
        // stop and pause
        { "stop ends the clip and every one-shot", "clip A; play; oneshot B; oneshot A; stop", "stopped shots=0 time=0" },
        { "stop without anything playing is harmless", "stop", "stopped" },
        { "pause holds the position", "clip A; play; wait 0.3; pause; wait 0.5", "paused time=0.3 shots=0" },
        { "unpause goes on from where it was", "clip A; play; wait 0.3; pause; wait 0.5; unpause; wait 0.2", "playing time=0.5" },
        { "pause holds one-shots too", "oneshot B; wait 0.2; pause; wait 1", "paused shots=1" },
        { "play after pause starts again from the beginning", "clip A; play; wait 0.3; pause; play", "playing time=0" },
        // running on
        { "a clip that does not loop ends and rewinds", "clip A; play; wait 1.1", "stopped time=0" },
        { "a looping clip wraps around", "clip A; loop on; play; wait 1.25", "playing time=0.25" },
        { "looping may be switched off while playing", "clip A; loop on; play; wait 0.5; loop off; wait 0.6", "stopped" },
        { "playback runs on while the time scale is 0", "timescale 0; clip A; play; wait 0.5", "playing time=0.5" },
        { "time moves a playing clip", "clip A; play; time 0.75; wait 0.1", "playing time=0.85" },
        { "time does nothing on a stopped source", "clip A; time 0.5", "stopped time=0" },
        // values
        { "volume is clamped to 0..1", "volume 2", "volume=1" },
        { "negative volume is clamped to 0", "volume -0.5", "volume=0" },
    };

    /// <summary>
    /// Each row gets its own world, source and clips, so nothing carries over between cases. The
    /// rule's name has no effect on the run and serves the failure messages.
    /// </summary>
    [Theory]
    [MemberData(nameof(Cases))]
    public void Rule(string rule, string script, string expected)
    {
        using var world = new World();
        // Length is samples divided by rate: 48000 / 48000 = 1 s here, and 24000 / 48000 = 0.5 s
        // for B.
        var a = new AudioClip("A", new float[48000], 48000);
        var b = new AudioClip("B", new float[24000], 48000);
        var obj = new GameObject("speaker");
        var source = obj.AddComponent<AudioSource>();
        // Gets the source started before the script begins. It has no clip yet, so although
        // play-on-enable is on by default, nothing is playing when the first step runs.
        world.Step(1f / 60);

        // Returns the same two instances for steps and expectations, which lets the clip check
        // compare by reference. An unknown name throws, so a misspelt row fails instead of passing
        // by accident.
        AudioClip? Clip(string name) => name switch { "A" => a, "B" => b, "none" => null, _ => throw new ArgumentException(name) };
        // The invariant culture keeps "0.5" meaning one half on machines whose decimal separator
        // is a comma.
        static float F(string s) => float.Parse(s, CultureInfo.InvariantCulture);
        static bool On(string s) => s == "on";

        // Dropping empty entries lets the defaults row, whose script is empty, run no step at all.
        // Trimming removes the space after a semicolon, which would otherwise make the first word
        // empty.
        foreach (var raw in script.Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            // The first word picks the step and the second, where there is one, is its argument.
            var p = raw.Split(' ');
            switch (p[0])
            {
                case "clip": source.Clip = Clip(p[1]); break;
                case "play": source.Play(); break;
                case "oneshot": source.PlayOneShot(Clip(p[1])); break;
                case "stop": source.Stop(); break;
                case "pause": source.Pause(); break;
                case "unpause": source.UnPause(); break;
                case "enable": source.Enabled = true; break;
                case "disable": source.Enabled = false; break;
                case "activate": obj.SetActive(true); break;
                case "deactivate": obj.SetActive(false); break;
                case "loop": source.Loop = On(p[1]); break;
                case "playOnAwake": source.PlayOnAwake = On(p[1]); break;
                case "volume": source.Volume = F(p[1]); break;
                // Set on the world's clock rather than the source, so it stays in force for the
                // waits that follow it in the script.
                case "timescale": world.Clock.TimeScale = F(p[1]); break;
                case "time": source.Time = F(p[1]); break;
                // The step that lets time pass; without it, the others are checked at the same
                // instant they were made.
                case "wait": world.Advance(F(p[1])); break;
                default: throw new ArgumentException($"unknown step '{raw}' in case '{rule}'");
            }
        }

        // Splitting on spaces means that an expectation must not contain one, so values are
        // written as name=value without gaps.
        foreach (var e in expected.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            var kv = e.Split('=');
            string what = $"{rule}: {e}";
            switch (kv[0])
            {
                // True for one-shots alone as well, so a row that cares which of the two is
                // sounding adds shots or time.
                case "playing": Assert.True(source.IsPlaying, what); break;
                // Stopped excludes paused, since a paused source is not playing either and the two
                // would otherwise look alike.
                case "stopped": Assert.True(!source.IsPlaying && !source.IsPaused, what); break;
                case "paused": Assert.True(source.IsPaused && !source.IsPlaying, what); break;
                case "time": Assert.True(Math.Abs(source.Time - F(kv[1])) < 0.01f, $"{what} (was {source.Time:0.000})"); break;
                case "shots": Assert.True(source.OneShotCount == int.Parse(kv[1]), $"{what} (was {source.OneShotCount})"); break;
                case "clip": Assert.True(ReferenceEquals(source.Clip, Clip(kv[1])), $"{what} (was {source.Clip?.Name ?? "none"})"); break;
                // Compared exactly, which works because the volumes in the table are 0 and 1, both
                // held by a float without rounding.
                case "volume": Assert.True(source.Volume == F(kv[1]), $"{what} (was {source.Volume})"); break;
                case "loop": Assert.True(source.Loop == On(kv[1]), what); break;
                case "playOnAwake": Assert.True(source.PlayOnAwake == On(kv[1]), what); break;
                default: throw new ArgumentException($"unknown expectation '{e}' in case '{rule}'");
            }
        }
    }
}
