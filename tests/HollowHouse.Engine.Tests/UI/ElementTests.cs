/*
 * Checks the rules that images, sprites and texts apply to the values they are given: clamping,
 * wrapping of indexes, name parsing and line breaking. Image and text tests build a small UiScene
 * and read properties back, while sprite parsing and TextLayout.Wrap are called directly without a
 * scene. Tables of rows supply the inputs and expected results where one rule has many cases.
 */
using System.Numerics;
using HollowHouse.Engine;

namespace HollowHouse.Engine.Tests.UI;

public class ElementTests
{
    /// <summary>
    /// NaN has to come out as 0, which Math.Clamp alone would not give, as it returns NaN for NaN.
    /// </summary>
    [Theory]
    [InlineData(-0.5f, 0f)]
    [InlineData(0f, 0f)]
    [InlineData(0.3f, 0.3f)]
    [InlineData(1f, 1f)]
    [InlineData(1.7f, 1f)]
    [InlineData(float.NaN, 0f)]
    [InlineData(float.PositiveInfinity, 1f)]
    public void Fill_amount_is_kept_in_zero_to_one(float set, float expected)
    {
        using var ui = new UiScene();
        var image = ui.Image("Bar");
        image.FillAmount = set;
        Assert.Equal(expected, image.FillAmount);
    }

    /// <summary>
    /// Horizontal and vertical fills have two origins and the radial one four: 3 becomes 1 of two,
    /// 6 becomes 2 of four. Negative values wrap upwards, -1 to the last origin, where the C#
    /// remainder operator would leave -1.
    /// </summary>
    [Theory]
    [InlineData(FillMethod.Horizontal, 3, 1)]
    [InlineData(FillMethod.Vertical, -1, 1)]
    [InlineData(FillMethod.Radial360, 6, 2)]
    [InlineData(FillMethod.Radial360, -1, 3)]
    public void Fill_origin_wraps_into_the_range_of_its_method(FillMethod method, int origin, int expected)
    {
        using var ui = new UiScene();
        var image = ui.Image("Bar");
        image.FillMethod = method;
        image.FillOrigin = origin;
        Assert.Equal(expected, image.EffectiveFillOrigin);
    }

    [Fact]
    public void The_override_sprite_shows_over_the_sprite_until_cleared()
    {
        using var ui = new UiScene();
        var image = ui.Image("Switch");
        image.Sprite = Sprite.IconOf("music");
        image.OverrideSprite = Sprite.IconOf("music-off");
        Assert.Equal("icon:music-off", image.ActiveSprite!.Name);
        // Clearing with null brings back the sprite set earlier, so the override must not
        // overwrite it.
        image.OverrideSprite = null;
        Assert.Equal("icon:music", image.ActiveSprite!.Name);
    }

    [Fact]
    public void Alpha_is_the_colour_alpha_and_is_clamped()
    {
        using var ui = new UiScene();
        var image = ui.Image("Fade");
        image.Color = new Color(1, 0, 0, 1);
        // 1.4 is held at 1, and the red, green and blue parts stay as they were.
        image.Alpha = 1.4f;
        Assert.Equal(new Color(1, 0, 0, 1), image.Color);
        image.Alpha = 0.25f;
        Assert.Equal(new Color(1, 0, 0, 0.25f), image.Color);
    }

    /// <summary>
    /// Input text and the name it must be stored under: outer spaces are trimmed and capitals
    /// lowered, while arguments after the colon are kept.
    /// </summary>
    public static TheoryData<string, string> GoodSprites => new()
    {
        { "rect", "rect" },
        { " Rounded:0.25 ", "rounded:0.25" },
        { "ring:0.2", "ring:0.2" },
        { "arrow:left", "arrow:left" },
        { "icon:PAUSE", "icon:pause" },
        { "texture:wood", "texture:wood" },
        { "texture:wood@0,0.5,0.5,0.5", "texture:wood@0,0.5,0.5,0.5" },
        { "crosshair", "crosshair" },
    };

    [Theory]
    [MemberData(nameof(GoodSprites))]
    public void Sprite_names_are_read(string text, string canonical)
    {
        // The parser's error is passed as the assertion message, so a failing row shows why the
        // text was refused.
        Assert.True(Sprite.TryParse(text, out var s, out var error), error);
        Assert.Equal(canonical, s.Name);
        Assert.Equal(canonical, Sprite.Parse(s.Name).Name);   // the name reads back the same sprite
    }

    [Theory]
    [InlineData("", "cannot be empty")]
    [InlineData("hexagon", "is not a sprite")]
    [InlineData("rounded:0.9", "corner radius from 0 to 0.5")]
    [InlineData("arrow:sideways", "up, down, left or right")]
    [InlineData("arrow:1", "up, down, left or right")]
    [InlineData("icon:unicorn", "needs one of the icons")]
    [InlineData("texture:wood@0,0,2,1", "inside 0..1")]
    [InlineData("texture:", "needs a texture name")]
    [InlineData("circle:3", "takes no argument")]
    public void Bad_sprite_names_say_what_is_wrong(string text, string message)
    {
        // Only a fragment of the message is compared, so its wording may change around that
        // fragment.
        Assert.False(Sprite.TryParse(text, out _, out var error));
        Assert.Contains(message, error);
    }

    /// <summary>
    /// Text, available width and expected lines. In the row of width 30, "go far" would need 6 *
    /// 5.5 = 33 even with a single space, so each word gets its own line. Empty text gives no
    /// lines, yet an empty line between breaks is kept.
    /// </summary>
    public static TheoryData<string, float, string[]> Wraps => new()
    {
        // Default metrics: 0.55 em per character, so at size 10 a character is 5.5 wide.
        { "the quick brown fox", 60, ["the quick", "brown fox"] },   // 9 chars = 49.5; "the quick brown" = 82.5
        { "the quick brown fox", 1000, ["the quick brown fox"] },
        { "a\nb  c\r\n\nd", 1000, ["a", "b  c", "", "d"] },             // breaks kept, spaces kept when not wrapping
        { "unbreakable", 23, ["unbr", "eaka", "ble"] },             // 4 chars = 22 fit, 5 = 27.5 do not
        { "go  far   away", 30, ["go", "far", "away"] },             // spaces at breaks dropped
        { "", 100, [] },
    };

    [Theory]
    [MemberData(nameof(Wraps))]
    public void Text_wraps_at_spaces_and_cuts_only_words_that_do_not_fit(string content, float width, string[] lines)
    {
        Assert.Equal(lines, TextLayout.Wrap(content, 10, bold: false, width));
    }

    [Fact]
    public void A_text_wraps_at_its_rectangle_width_unless_wrapping_is_off()
    {
        using var ui = new UiScene();
        // The rectangle is 60 wide, the same width as the first row of the table above, so the
        // same break is expected.
        var text = ui.Rect("Objective", size: new Vector2(60, 100)).GameObject.AddComponent<Text>();
        text.FontSize = 10;
        text.Content = "the quick brown fox";
        // The layout comes before the lines are read, since they depend on the rectangle's width.
        ui.Layout();
        Assert.Equal(["the quick", "brown fox"], text.GetLines());
        // Takes effect on the next GetLines, with no new layout.
        text.WordWrap = false;
        Assert.Equal(["the quick brown fox"], text.GetLines());
        Assert.Equal("the quick brown fox", text.text);
    }
}
