using System.Numerics;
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
    [Fact]
    public void A_mesh_on_the_gpu_keeps_no_copy_of_its_vertices_and_draws_from_its_buffers_alone()
    {
        Assert.True(window.Opened, window.Error);
        // a square facing the camera, two triangles
        Vector3[] corners = [new(-1, -1, 0), new(1, -1, 0), new(1, 1, 0), new(-1, 1, 0)];
        var mesh = GpuCache.UploadMesh(corners, [.. Enumerable.Repeat(Vector3.UnitZ, 4)], [new(0, 0), new(1, 0), new(1, 1), new(0, 1)], [0, 1, 2, 0, 2, 3]);
        var material = Raylib.LoadMaterialDefault();
        var target = Raylib.LoadRenderTexture(32, 32);
        try
        {
            Assert.True(mesh.Vertices == null && mesh.Normals == null && mesh.TexCoords == null, "a CPU copy of the vertices is kept");
            Assert.Equal((4, 2), (mesh.VertexCount, mesh.TriangleCount));
            var camera = new Camera3D(new Vector3(0, 0, 4), Vector3.Zero, Vector3.UnitY, 4f, CameraProjection.Orthographic);
            Raylib.BeginTextureMode(target);
            Raylib.ClearBackground(Raylib_cs.Color.Black);
            Raylib.BeginMode3D(camera);
            Raylib.DrawMesh(mesh, material, Matrix4x4.Identity);
            Raylib.EndMode3D();
            Raylib.EndTextureMode();
            var drawn = Raylib.LoadImageFromTexture(target.Texture);
            try
            {
                var rgba = new ReadOnlySpan<byte>(drawn.Data, 32 * 32 * 4);
                int lit = 0;
                for (int i = 0; i < 32 * 32; i++) if (rgba[i * 4] > 200) lit++;
                Assert.InRange(lit, 200, 320); // half the view wide and high: a quarter of it
            }
            finally
            {
                Raylib.UnloadImage(drawn);
            }
        }
        finally
        {
            Raylib.UnloadRenderTexture(target);
            Raylib.UnloadMesh(mesh); // frees the buffers and the indices; the vertex arrays are gone already, nothing is freed twice
            Raylib.MemFree(material.Maps);
        }
    }
}
