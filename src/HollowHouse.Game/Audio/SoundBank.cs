using System.Diagnostics;
using System.Diagnostics.CodeAnalysis;
using HollowHouse.Engine;
using HollowHouse.Game.Audio.Synthesis;

namespace HollowHouse.Game;

/// <summary>
/// Every sound of the game, synthesised in memory at start-up: music loops, interface clicks,
/// doors, voices, stingers, footsteps. Nothing is loaded from disk. Each clip comes from its own
/// random stream (seeded by the bank's seed and the clip's name), so the bank is the same on every
/// run and on every machine, and clips may be made in any order or in parallel.
///
/// Scene files name clips either by their own name ("door_creak") or by the catalogue field they
/// fill ("Door"); <see cref="TryGet"/> accepts both.
/// </summary>
public sealed class SoundBank
{
    public const int DefaultSeed = 20240613;

    /// <summary>What the bank makes: clip name, catalogue fields it fills, loops, what it is.</summary>
    public sealed record Entry(string Name, string[] Fields, bool Loops, string Description);

    private delegate float[] Recipe(ref Rng rng, out int loopFrames, out int rate, out int channels);

    private static readonly (Entry entry, Recipe make)[] Recipes =
    [
        (new("music_menu", ["MainMenuClip"], true, "main menu music, 32 s loop: low A drone with a breathing filter, wind, pads leaning into a flat second and a tritone, a detuned music-box lullaby with echoes"),
            Music(MusicRecipes.Menu)),
        (new("music_level_select", ["LevelSelectionClip"], true, "level selection music, 16 s loop: a slow music box in fragments over a faint drone"),
            Music(MusicRecipes.LevelSelection)),
        (new("music_gameplay", ["GamePlayClip"], true, "in-level music, 40 s loop: E/B-flat tritone drone throbbing like a slow heart, a trembling high string cluster, a ticking clock, far metal scrapes"),
            Music(MusicRecipes.Gameplay)),
        (new("ui_click", ["GenericButtonClip"], false, "button click: a small woody tick"), Effect(EffectRecipes.Click)),
        (new("ui_play", ["PlayButtonClick"], false, "play button: a deeper thock with a dropping body"), Effect(EffectRecipes.PlayClick)),
        (new("ui_close", ["CloseButtonClip"], false, "close button: two soft falling blips"), Effect(EffectRecipes.CloseClick)),
        (new("level_failed", ["LevelFailedClip"], false, "level failed: four falling notes over a low drone, ending on a thud"), Effect(EffectRecipes.LevelFailed)),
        (new("level_success", ["LevelSuccessClip"], false, "level complete: a minor chord opening into major with climbing bells"), Effect(EffectRecipes.LevelSuccess)),
        (new("achievement", ["AchievementUnlockedClip"], false, "achievement: a quick climbing chime"), Effect(EffectRecipes.Achievement)),
        (new("jump_scare", ["JumpScars"], false, "jump scare: a shrieking cluster, a burst of noise and a hit at once"), Effect(EffectRecipes.JumpScare)),
        (new("typewriter_tick", ["typewritterEfect"], false, "typewriter key: metallic tick and the type bar landing"), Effect(EffectRecipes.TypewriterTick)),
        (new("grab", ["grab"], false, "grab: cloth and hand rustle ending in a soft thump"), Effect(EffectRecipes.Grab)),
        (new("door_creak", ["Door"], false, "door: a hinge creaking (stick-slip impulses ringing the wood) and the leaf knocking to rest"), Effect(EffectRecipes.DoorCreak)),
        (new("door_locked", ["LockedLock"], false, "locked door: a handle rattled against its latch, six metal clacks"), Effect(EffectRecipes.LockedRattle)),
        (new("player_dead", ["PlayerDead"], false, "player dead: low boom, a dissonant cluster sliding down a semitone, a thin high tone"), Effect(EffectRecipes.PlayerDeadSting)),
        (new("power_button", ["PowerButton"], false, "power switch: a heavy clunk and mains hum swelling in"), Effect(EffectRecipes.PowerButton)),
        (new("heartbeat_run", ["RunBack"], false, "run back: a heartbeat racing from 95 to 150 beats a minute over a rising hiss"), Effect(EffectRecipes.Heartbeat)),
        (new("hurt", ["Hurt"], false, "hurt: a blow and a pained grunt"), Effect(EffectRecipes.Hurt)),
        (new("glass_break", ["Glass"], false, "glass: a pane cracking and shards tinkling down"), Effect(EffectRecipes.Glass)),
        (new("dog_bark", ["Dog"], false, "dog: two barks of a big dog"), Effect(EffectRecipes.DogBark)),
        (new("gun_shot", ["Shoot"], false, "shot: hard crack, falling boom, room tail"), Effect(EffectRecipes.Shot)),
        (new("scream", ["Scream"], false, "scream: a woman's terrified scream rising, shaking and breaking"), Effect(EffectRecipes.Scream)),
        (new("magic_release", ["Magicrelease"], false, "cure: a glittering upward sweep with sparkles and air"), Effect(EffectRecipes.MagicRelease)),
        (new("enemy_death", ["EnemyDead"], false, "enemy death: a gurgling growl falling away while water sizzles"), Effect(EffectRecipes.EnemyDeath)),
        (new("chase_stinger", ["Chase"], false, "chase: a dissonant brass-like stab, a string screech above, a hit below"), Effect(EffectRecipes.ChaseStinger)),
        (new("horror_hit", ["Horror"], false, "horror hit: a huge low impact with a distorted cluster swelling over it"), Effect(EffectRecipes.HorrorHit)),
        (new("footstep", [], false, "one footstep on an old wooden floor"), Effect(EffectRecipes.FootstepSingle)),
        (new("footsteps_walk", [], true, "walking on wood, 4 steps in a 2.24 s loop"), Loop((ref Rng r, out int lf) => EffectRecipes.FootstepsLoop(ref r, false, out lf))),
        (new("footsteps_run", [], true, "running on wood, 6 steps in a 1.8 s loop"), Loop((ref Rng r, out int lf) => EffectRecipes.FootstepsLoop(ref r, true, out lf))),
        (new("breathing", [], true, "frightened breathing, three breaths in a 5.4 s loop"), Loop(EffectRecipes.Breathing)),
        (new("dog_growl", [], true, "guard dog: a low growl swelling and falling, 3.2 s loop"), Loop(EffectRecipes.DogGrowl)),
        (new("alarm", [], true, "camera alarm: a siren wailing up and down, 1.6 s loop"), Loop(EffectRecipes.Alarm)),
        (new("walker_death", [], false, "walker death: a long groan and a body dropping"), Effect(EffectRecipes.WalkerDeath)),
        (new("nun_shriek", [], false, "combat enemy sees you: a rasping intake and a cracked, doubled shriek from where it stands"), Effect(EffectRecipes.NunShriek)),
    ];

    private delegate float[] EffectFn(ref Rng rng);
    private delegate float[] LoopFn(ref Rng rng, out int loopFrames);

    private static Recipe Effect(EffectFn f) => (ref Rng rng, out int lf, out int rate, out int ch) =>
    {
        rate = EffectRecipes.Fs; ch = 1;
        var s = f(ref rng);
        lf = s.Length;
        return s;
    };

    private static Recipe Loop(LoopFn f) => (ref Rng rng, out int lf, out int rate, out int ch) =>
    {
        rate = EffectRecipes.Fs; ch = 1;
        return f(ref rng, out lf);
    };

    private static Recipe Music(LoopFn f) => (ref Rng rng, out int lf, out int rate, out int ch) =>
    {
        rate = MusicRecipes.Fs; ch = 2;
        return f(ref rng, out lf);
    };

    private static readonly Lazy<SoundBank> DefaultBank = new(() => Synthesize(parallel: true, cache: _cache), LazyThreadSafetyMode.ExecutionAndPublication);
    private static DerivedCache? _cache;

    /// <summary>
    /// Keeps the default bank's clips in <paramref name="cache"/>, so later starts read them instead of
    /// synthesising them; takes effect when the default bank has not been made yet.
    /// </summary>
    public static void UseCache(DerivedCache? cache) => _cache = cache;

    private readonly Dictionary<string, AudioClip> _byName = new(StringComparer.Ordinal);
    private readonly Dictionary<string, AudioClip> _byField = new(StringComparer.Ordinal);
    private readonly List<AudioClip> _clips = [];

    private SoundBank(int seed) { Seed = seed; }

    /// <summary>The bank the game uses, made on first use (or by <see cref="Warm"/>).</summary>
    public static SoundBank Default => DefaultBank.Value;

    /// <summary>Starts making the default bank on a worker thread, so it is ready by the first scene.</summary>
    public static Task Warm() => Task.Run(() => _ = DefaultBank.Value);

    /// <summary>
    /// Lets the scene files of <paramref name="world"/> name the default bank's clips (by clip name or
    /// catalogue field name) wherever a field holds an audio clip.
    /// </summary>
    public static void RegisterWith(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        if (world.Services.TryGet<ClipResolver>(out _)) return;
        var resolver = new ClipResolver(StartupTimeline.Of(world));
        world.Services.Set(resolver);
        AssetRegistry.Of(world).AddResolver(resolver);
    }

    private sealed class ClipResolver(StartupTimeline timeline) : IAssetResolver
    {
        private bool _timed;

        public bool TryResolve(Type type, string name, out object? value)
        {
            value = null;
            if (!type.IsAssignableFrom(typeof(AudioClip))) return false;
            if (!_timed)
            {
                // the first clip a scene names waits for the synthesis started at boot, if it is still going
                _timed = true;
                using (timeline.Measure("waiting for the sound bank")) _ = Default;
                timeline.Add("sound bank synthesis (worker thread)", Default.SynthesisTime);
            }
            if (!TryGet(name, out var clip)) return false;
            value = clip;
            return true;
        }
    }

    /// <summary>Finds a clip of the default bank by clip name or catalogue field name.</summary>
    public static bool TryGet(string name, [MaybeNullWhen(false)] out AudioClip clip) => Default.TryGetClip(name, out clip);

    /// <summary>What the bank holds, in order.</summary>
    public static IReadOnlyList<Entry> Entries { get; } = Recipes.Select(r => r.entry).ToArray();

    /// <summary>The catalogue fields that the bank fills, with the clip it puts in each.</summary>
    public static IReadOnlyDictionary<string, string> FieldClips { get; } =
        Recipes.SelectMany(r => r.entry.Fields.Select(f => (f, r.entry.Name))).ToDictionary(p => p.f, p => p.Name);

    public int Seed { get; }

    /// <summary>Wall-clock time the synthesis took.</summary>
    public TimeSpan SynthesisTime { get; private set; }

    public IReadOnlyList<AudioClip> Clips => _clips;

    /// <summary>
    /// Makes every clip. <paramref name="parallel"/> spreads the clips over the cores; the result is
    /// the same sample for sample, since no clip shares a random stream with another.
    /// </summary>
    public static SoundBank Synthesize(int seed = DefaultSeed, bool parallel = false, DerivedCache? cache = null)
    {
        var build = DerivedCache.BuildOf(typeof(SoundBank));
        var bank = new SoundBank(seed);
        var watch = Stopwatch.StartNew();
        var made = new AudioClip[Recipes.Length];
        void Make(int i)
        {
            var (entry, recipe) = Recipes[i];
            float[] MakeOne(out int rate, out int channels)
            {
                var rng = Rng.ForName(seed, entry.Name);
                var samples = recipe(ref rng, out int loopFrames, out rate, out channels);
                if (samples.Length != loopFrames * channels && entry.Loops)
                    samples = samples[..(loopFrames * channels)];
                return samples;
            }
            if (cache == null)
            {
                var plain = MakeOne(out int plainRate, out int plainChannels);
                made[i] = new AudioClip(entry.Name, plain, plainRate, plainChannels).Compact();
                return;
            }
            // the samples and their format are kept apart: a clip whose format is stored reads its samples
            // the first time it plays, so the sounds of levels not played take no memory
            float[]? fresh = null;
            int freshRate = 0, freshChannels = 0;
            var samplesKey = $"sound-{entry.Name}-{seed}";
            var format = cache.GetOrMake($"sound-{entry.Name}-{seed}-format", build, () =>
            {
                fresh = MakeOne(out freshRate, out freshChannels);
                return Format(freshRate, freshChannels, fresh.Length);
            }, accept: f => f.Length == FormatLength);
            if (fresh != null)
            {
                cache.GetOrMakeFloats(samplesKey, build, () => fresh);
                made[i] = new AudioClip(entry.Name, fresh, freshRate, freshChannels).Compact();
                return;
            }
            int rate = BitConverter.ToInt32(format, 0), channels = BitConverter.ToInt32(format, 4), count = BitConverter.ToInt32(format, 8);
            short[] Read()
            {
                var stored = cache.GetOrMakeFloats(samplesKey, build, () => MakeOne(out _, out _));
                // samples that do not match their format are made afresh rather than trusted
                return AudioClip.Quantise(stored.Length == count ? stored : MakeOne(out _, out _));
            }
            try
            {
                made[i] = new AudioClip(entry.Name, count, rate, channels, Read);
            }
            catch (ArgumentException)
            {
                // a stored format no clip can have: make the clip afresh rather than trust it
                var samples = MakeOne(out rate, out channels);
                made[i] = new AudioClip(entry.Name, samples, rate, channels).Compact();
            }
        }
        if (parallel) Parallel.For(0, Recipes.Length, Make);
        else for (int i = 0; i < Recipes.Length; i++) Make(i);
        bank.SynthesisTime = watch.Elapsed;
        if (Environment.GetEnvironmentVariable("HOLLOWHOUSE_BANK_PROFILE") == "1")
            for (int i = 0; i < Recipes.Length; i++)
            {
                var w = Stopwatch.StartNew();
                var rng = Rng.ForName(seed, Recipes[i].entry.Name);
                Recipes[i].make(ref rng, out _, out _, out _);
                Console.WriteLine($"{Recipes[i].entry.Name,-20} {w.Elapsed.TotalMilliseconds,7:0.0} ms");
            }
        for (int i = 0; i < Recipes.Length; i++)
        {
            bank._clips.Add(made[i]);
            bank._byName[made[i].Name] = made[i];
            foreach (var field in Recipes[i].entry.Fields) bank._byField[field] = made[i];
        }
        return bank;
    }

    private const int FormatLength = 12;

    /// <summary>A clip's stored format: its sample rate, channels and number of samples.</summary>
    private static byte[] Format(int rate, int channels, int samples)
    {
        var f = new byte[FormatLength];
        BitConverter.TryWriteBytes(f.AsSpan(0, 4), rate);
        BitConverter.TryWriteBytes(f.AsSpan(4, 4), channels);
        BitConverter.TryWriteBytes(f.AsSpan(8, 4), samples);
        return f;
    }

    /// <summary>Looks a clip up by its own name or by the catalogue field it fills.</summary>
    public bool TryGetClip(string name, [MaybeNullWhen(false)] out AudioClip clip) =>
        _byName.TryGetValue(name, out clip) || _byField.TryGetValue(name, out clip);

    public AudioClip this[string name] => TryGetClip(name, out var clip)
        ? clip
        : throw new KeyNotFoundException($"The sound bank has no clip named '{name}'.");

    /// <summary>Puts the bank's clip into every clip field of a catalogue that is still empty.</summary>
    public void Fill(AudioClipsSource catalogue)
    {
        ArgumentNullException.ThrowIfNull(catalogue);
        foreach (var field in AudioClipsSource.ClipFields)
        {
            if (field.GetValue(catalogue) is null && _byField.TryGetValue(field.Name, out var clip))
                field.SetValue(catalogue, clip);
        }
    }
}
