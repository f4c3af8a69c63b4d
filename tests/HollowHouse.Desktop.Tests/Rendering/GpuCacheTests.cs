using HollowHouse.Desktop.Rendering;
using HollowHouse.Engine;
using Raylib_cs;

namespace HollowHouse.Desktop.Tests.Rendering;

/// <summary>Surface textures made ready at start-up go to the GPU only for the scene that asks for them.</summary>
[Collection("Raylib window")]
public unsafe class GpuCacheTests(RaylibWindowFixture window)
{
    private const int Size = 32; // small: every known texture is made for each test

    [Fact]
    public void Textures_a_scene_never_asks_for_are_let_go_and_made_again_the_same_when_a_later_scene_does()
    {
        Assert.True(window.Opened, window.Error);
        using var gpu = new GpuCache(default, log: null);
        gpu.Preload(Size);
        int known = ProceduralTextures.Names.Count;
        Assert.Equal((known, 0), (gpu.WaitingCount, gpu.TextureCount));

        gpu.NextFrame(); // a loading screen: no surface asks, nothing is let go
        gpu.NextFrame();
        gpu.NextFrame();
        gpu.NextFrame();
        Assert.Equal(known, gpu.WaitingCount);

        var brick = gpu.Texture("brick"); // the first scene's first frame
        gpu.Texture("stone");
        Assert.Equal((known - 2, 2), (gpu.WaitingCount, gpu.TextureCount));
        Assert.Equal(brick.Id, gpu.Texture("BRICK").Id); // asked again: the same texture
        for (int i = 0; i < GpuCache.PreloadWaitFrames; i++) gpu.NextFrame();
        Assert.Equal((0, 2), (gpu.WaitingCount, gpu.TextureCount));

        var fur = gpu.Texture("fur"); // a later scene
        Assert.Equal((Size, Size, MipLevels.Count(Size, Size)), (fur.Width, fur.Height, fur.Mipmaps));
        Assert.Equal(3, gpu.TextureCount);
        var back = Raylib.LoadImageFromTexture(fur);
        try
        {
            var made = ProceduralTextures.Generate("fur", Size).Rgba;
            Assert.True(new ReadOnlySpan<byte>(back.Data, made.Length).SequenceEqual(made), "the texture made later differs from the one made at start-up");
        }
        finally
        {
            Raylib.UnloadImage(back);
        }
    }
}
