using HollowHouse.Engine;
using YamlDotNet.RepresentationModel;

namespace HollowHouse.Engine.Tests.Scenes;

public class SceneReaderWarmUpTests
{
    // the warm-up swallows a refusal (a start must not fail over it), so a text the reader refuses
    // would quietly warm nothing up: it must read as a whole scene file does
    [Fact]
    public async Task The_warm_up_text_reads_as_a_scene_file_with_objects_and_includes()
    {
        var root = Assert.IsType<YamlMappingNode>(SceneParser.WarmUp());
        var keys = root.Children.Keys.OfType<YamlScalarNode>().Select(k => k.Value ?? "").ToArray();
        Assert.Equal(["scene", "include", "objects"], keys);
        await SceneFiles.WarmUp();
    }
}
