/*
 * Pins the translation from raylib's keys to the engine's from both sides: sample pairs fix what
 * single keys become, including a key that becomes None, and a sweep over both enums finds engine
 * keys that no raylib key produces.
 */
using HollowHouse.Desktop.Input;
using HollowHouse.Engine;
using Raylib_cs;

namespace HollowHouse.Desktop.Tests.Input;

public class KeyMapTests
{
    [Theory]
    [InlineData(KeyboardKey.A, KeyCode.A)]
    [InlineData(KeyboardKey.Z, KeyCode.Z)]
    [InlineData(KeyboardKey.Zero, KeyCode.Alpha0)]
    [InlineData(KeyboardKey.Nine, KeyCode.Alpha9)]
    [InlineData(KeyboardKey.Kp9, KeyCode.Keypad9)]
    [InlineData(KeyboardKey.F1, KeyCode.F1)]
    [InlineData(KeyboardKey.F12, KeyCode.F12)]
    [InlineData(KeyboardKey.Enter, KeyCode.Return)]
    [InlineData(KeyboardKey.Escape, KeyCode.Escape)]
    [InlineData(KeyboardKey.Up, KeyCode.UpArrow)]
    [InlineData(KeyboardKey.Grave, KeyCode.BackQuote)]
    [InlineData(KeyboardKey.RightAlt, KeyCode.RightAlt)]
    [InlineData(KeyboardKey.Menu, KeyCode.None)]
    public void Raylib_keys_map_to_the_engines(KeyboardKey raylib, KeyCode engine) =>
        Assert.Equal(engine, RaylibInputSource.Map(raylib));

    [Fact]
    public void Every_engine_key_has_a_raylib_key()
    {
        // Map has to return for every raylib key without throwing; the set folds those that share
        // an engine key, None among them.
        var mapped = Enum.GetValues<KeyboardKey>().Select(RaylibInputSource.Map).ToHashSet();
        var missing = Enum.GetValues<KeyCode>().Where(k => k != KeyCode.None && !mapped.Contains(k)).ToArray();
        Assert.Empty(missing);
    }
}
