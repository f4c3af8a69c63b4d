using System.Text;
using HollowHouse.Engine;
using HollowHouse.Game;

namespace HollowHouse.Game.Tests.Level;

/// <summary>A scene naming a floor plan that is gone or spoilt does not load: no level runs without its house.</summary>
public sealed class BrokenFloorPlanTests : IDisposable
{
    readonly World _world = new();
    readonly string _root = Path.Combine(Path.GetTempPath(), "hh-plans-" + Guid.NewGuid().ToString("N"), "assets");

    public BrokenFloorPlanTests()
    {
        Directory.CreateDirectory(Path.Combine(_root, "houses"));
        Directory.CreateDirectory(Path.Combine(_root, "scenes"));
        SceneFiles.Install(_world, _root, ["House"]);
    }

    public void Dispose()
    {
        _world.Dispose();
        try { Directory.Delete(Path.GetDirectoryName(_root)!, recursive: true); } catch (IOException) { }
    }

    const string Good = "name: Room\ncell: 0.5\norigin: 0 0\nfloor: ground 0\n|######\n|#.L..#\n|#....D\n|######\n";

    /// <summary>(the plan named, what houses/plan.txt holds or null for no file, the end of the sentence)</summary>
    public static TheoryData<string, byte[]?, string> Plans => new()
    {
        { "plan.txt", null, "names \"plan.txt\", but there is no file assets/houses/plan.txt" },
        { "nosuch.txt", Encoding.ASCII.GetBytes(Good), "names \"nosuch.txt\", but there is no file assets/houses/nosuch.txt" },
        { "../scenes/House.yaml", Encoding.ASCII.GetBytes(Good), "names \"../scenes/House.yaml\", which is not a file of assets/houses" },
        { "/etc/hostname", Encoding.ASCII.GetBytes(Good), "names \"/etc/hostname\", which is not a file of assets/houses" },
        { "plan.txt", [0x7F, 0x45, 0x4C, 0x46, 0x00, 0x01, 0xFF, 0x0A], "names a broken file: " + "PLAN: the floor plan is not a text file" },
        { "plan.txt", Encoding.ASCII.GetBytes("name: Room\ncell: 0.5\nfloor: ground 0\n"), "names a broken file: PLAN:3: floor \"ground\" has no grid rows" },
        { "plan.txt", Encoding.ASCII.GetBytes("name: Room\ncell: 0.5\nfloor: ground 0\n|####\n|#.\u001b[2J"), "names a broken file: PLAN:5: unknown cell '?' in column 3 (see the legend at the top of the file)" },
        { "plan.txt", [], "names a broken file: PLAN: the plan has no \"floor:\" section" },
    };

    [Theory]
    [MemberData(nameof(Plans))]
    public void A_missing_or_spoilt_plan_is_a_scene_file_error_with_the_scene_s_file_and_line(string named, byte[]? plan, string expected)
    {
        var planPath = Path.Combine(_root, "houses", "plan.txt");
        if (plan != null) File.WriteAllBytes(planPath, plan);
        File.WriteAllText(Path.Combine(_root, "scenes", "House.yaml"), $"objects:\n  - name: House\n    components:\n      - HouseBuilder: {{Plan: \"{named}\"}}\n");

        var ex = Assert.Throws<SceneFileException>(() => _world.ReplaceScene("House"));

        Assert.Equal("assets/scenes/House.yaml:4: field \"Plan\" of HouseBuilder " + expected.Replace("PLAN", planPath), ex.Message);
        Assert.Null(_world.Find("House"));
    }

    [Fact]
    public void A_good_plan_builds_its_house()
    {
        File.WriteAllText(Path.Combine(_root, "houses", "plan.txt"), Good);
        File.WriteAllText(Path.Combine(_root, "scenes", "House.yaml"), "objects:\n  - name: House\n    components:\n      - HouseBuilder: {Plan: plan.txt}\n");
        _world.ReplaceScene("House");
        Assert.NotNull(_world.Find("House")!.GetComponent<HouseBuilder>()!.Layout);
    }

    [Fact]
    public void A_plan_named_by_code_cannot_leave_the_houses_folder_either()
    {
        var house = new GameObject("House", _world);
        house.SetActive(false);
        var builder = house.AddComponent<HouseBuilder>();
        builder.Plan = "../../../../etc/hostname";
        house.SetActive(true);
        Assert.Null(builder.Layout);
        Assert.Contains(_world.Log.Lines, l => l.Level == LogLevel.Error && l.Text.Contains("is not a file of"));
    }
}
