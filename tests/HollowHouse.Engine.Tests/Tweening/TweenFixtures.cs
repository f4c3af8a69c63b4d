using System.Collections;
using HollowHouse.Engine;

namespace HollowHouse.Engine.Tests.Tweening;

/// <summary>Tween tests make worlds (World.Current) and use the current world's manager: run them one at a time.</summary>
[CollectionDefinition("Tweening", DisableParallelization = true)]
public sealed class TweeningCollection;

/// <summary>A stand-in for a UI image: fill amount and an unclamped opacity multiplier.</summary>
public sealed class FakeImage : Behaviour, IHasFillAmount, IHasAlpha, IHasColor
{
    public float FillAmount { get; set; }
    public float Alpha { get; set; } = 1f;
    public Color Color { get; set; } = Color.White;
}

/// <summary>A stand-in for a renderer whose material has named floats.</summary>
public sealed class FakeMaterialHolder : Behaviour, IHasMaterialFloat
{
    public readonly Dictionary<string, float> Floats = new();
    public float GetMaterialFloat(string name) => Floats.TryGetValue(name, out var v) ? v : 0f;
    public void SetMaterialFloat(string name, float value) => Floats[name] = value;
}

/// <summary>Runs a routine handed to it and records when it passed each point.</summary>
public sealed class RoutineHost : Behaviour
{
    public readonly List<(string what, float time)> Marks = new();

    public void Mark(string what) => Marks.Add((what, Clock.Time));

    public Routine Run(IEnumerator body) => StartCoroutine(body);
}

public static class TweenWorld
{
    public const float Frame = 1f / 60f;

    public static World Create()
    {
        var world = new World();
        TweenManager.Of(world); // registered up front, as the game's boot does
        return world;
    }
}
