using System.Numerics;
using HollowHouse.Engine;

namespace HollowHouse.Engine.Tests.Scenes;

public enum Mood { Calm, Wary, Angry }

[Flags]
public enum Senses { None = 0, Sight = 1, Hearing = 2, Smell = 4 }

/// <summary>A per-level record: references and numbers, like the level flow's records.</summary>
[Serializable]
public class LevelRecord
{
    public float LevelTime;
    public Transform? PlayerPos;
    public GameObject[] Items = [];
    public List<string> Tasks = new();
}

public struct Span
{
    public float Min;
    public float Max;
}

/// <summary>An asset type that scene files name and resolvers supply.</summary>
public sealed class FakeClip(string name)
{
    public string Name { get; } = name;
}

/// <summary>Every kind of editor-set value; records what it could see in Awake.</summary>
public class SceneProbe : Behaviour
{
    public int Count;
    public float Speed;
    public double Precise;
    public bool Flag;
    public string? Label = "default";
    public long Big;
    public byte Small;
    public Vector2 V2;
    public Vector3 V3;
    public Vector4 V4;
    public Quaternion Turn = Quaternion.Identity;
    public Color Tint = Color.White;
    public Mood Mood;
    public Senses Senses;
    public int Mask;
    public GameObject? Target;
    public Transform? Spot;
    public SceneProbe? Other;
    public SceneMarker? MarkerRef;
    public int[] Numbers = [];
    public List<Vector3> Points = new();
    public LevelRecord[] Levels = [];
    public LevelRecord? Single;
    public Span Range;
    public FakeClip? Clip;
    public FakeClip[] Clips = [];
    public float Prop { get; set; }
    [SerializeField] private float hidden = -1;
    [NonSerialized] public int NotFromFiles;
    [RuntimeOnly] public int AlsoNotFromFiles;
    public float Hidden => hidden;

    [NonSerialized] public string? SeenInAwake;

    protected internal override void Awake()
    {
        SeenInAwake = $"Count={Count} Target={Target?.Name ?? "-"} Other.Count={Other?.Count.ToString() ?? "-"} Marker={MarkerRef?.Note ?? "-"}";
    }
}

public class SceneMarker : Behaviour
{
    public string Note = "";
    public SceneMarker? Next;
}

/// <summary>A component in a second class with the short name used elsewhere, to show the ambiguity message.</summary>
public class SceneTwin : Component
{
}

public static class Other
{
    public class SceneTwin : Component
    {
    }
}

public sealed class FakeAssets : IAssetResolver
{
    public readonly Dictionary<string, FakeClip> Clips = new()
    {
        ["Creak"] = new FakeClip("Creak"),
        ["Scream"] = new FakeClip("Scream"),
    };

    public bool TryResolve(Type type, string name, out object? value)
    {
        value = type == typeof(FakeClip) && Clips.TryGetValue(name, out var c) ? c : null;
        return value is not null;
    }
}

/// <summary>An assets folder in a temporary directory: assets/scenes, assets/prefabs.</summary>
public sealed class AssetsTree : IDisposable
{
    public AssetsTree()
    {
        Root = Path.Combine(Path.GetTempPath(), "hh-scenes-" + Guid.NewGuid().ToString("N"), "assets");
        Directory.CreateDirectory(Path.Combine(Root, "scenes"));
        Directory.CreateDirectory(Path.Combine(Root, "prefabs"));
    }

    public string Root { get; }

    public AssetsTree Write(string relative, string text)
    {
        var path = Path.Combine(Root, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
        return this;
    }

    /// <summary>A build list shaped like a game's: a menu, a selection, a loading screen, the level at index 3.</summary>
    public static readonly IReadOnlyList<string> SampleBuildList = ["MainMenu", "LevelSelection", "Loading", "GamePlay"];

    public SceneFiles Files(World world, IEnumerable<string>? buildList = null)
    {
        var files = SceneFiles.Install(world, Root, buildList ?? SampleBuildList);
        files.Assets = new FakeAssets();
        return files;
    }

    public void Dispose()
    {
        try { Directory.Delete(Path.GetDirectoryName(Root)!, recursive: true); }
        catch (IOException) { }
    }
}
