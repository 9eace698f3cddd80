using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using RTexture = Raylib_cs.Texture2D;

namespace Engine.Rendering.Raylib;

/// <summary>
/// Draws many sprites of one texture as textured quads in one draw call. The quads are written into a
/// mesh kept on the GPU and updated each frame, instead of one call (with its own vertex set-up) per
/// sprite: with thousands of agents the per-sprite calls cost more than the drawing itself.
/// </summary>
internal sealed unsafe class SpriteBatch : IDisposable
{
    /// <summary>Quads per mesh: its indices are 16-bit, so at most 65,536 corners.</summary>
    public const int QuadsPerMesh = 16_000;

    private readonly List<Chunk> chunks = new();
    private Material material;
    private bool materialLoaded;
    private int quadCount;
    private RTexture texture;

    public int DrawCalls { get; private set; }

    public void Begin(RTexture batchTexture)
    {
        texture = batchTexture;
        quadCount = 0;
    }

    /// <summary>Adds a quad centred on a screen point (pixels, origin top left), turned by degrees clockwise.</summary>
    public void Add(Vector2 centre, float width, float height, float rotationDegrees, Core.ColorBytes color)
    {
        var chunkIndex = quadCount / QuadsPerMesh;
        if (chunkIndex == chunks.Count) chunks.Add(new Chunk());
        var chunk = chunks[chunkIndex];
        var q = quadCount % QuadsPerMesh;
        quadCount++;

        QuadCorners.Of(centre, width, height, rotationDegrees, out var topLeft, out var bottomLeft, out var bottomRight, out var topRight);
        var p = chunk.Positions + q * 12;
        Write(p, topLeft);
        Write(p + 3, bottomLeft);
        Write(p + 6, bottomRight);
        Write(p + 9, topRight);

        var c = chunk.Colors + q * 16;
        for (var corner = 0; corner < 4; corner++)
        {
            c[corner * 4] = color.R;
            c[corner * 4 + 1] = color.G;
            c[corner * 4 + 2] = color.B;
            c[corner * 4 + 3] = color.A;
        }
    }

    private static void Write(float* at, Vector2 point)
    {
        at[0] = point.X;
        at[1] = point.Y;
        at[2] = 0f;
    }

    /// <summary>Sends the quads added since <see cref="Begin"/>: one draw call per full or partial mesh.</summary>
    public void End()
    {
        DrawCalls = 0;
        if (quadCount == 0) return;
        if (!materialLoaded)
        {
            material = Raylib_cs.Raylib.LoadMaterialDefault();
            materialLoaded = true;
        }
        Raylib_cs.Raylib.SetMaterialTexture(ref material, MaterialMapIndex.Albedo, texture);
        // Whatever rlgl has batched so far must reach the screen first, so that the order of drawing stays.
        Rlgl.DrawRenderBatchActive();
        // Screen space has y pointing down, which turns every quad's winding around.
        Rlgl.DisableBackfaceCulling();
        for (var i = 0; i * QuadsPerMesh < quadCount; i++)
        {
            var quads = Math.Min(QuadsPerMesh, quadCount - i * QuadsPerMesh);
            var chunk = chunks[i];
            chunk.Upload(quads);
            var mesh = chunk.Mesh;
            mesh.VertexCount = quads * 4;
            mesh.TriangleCount = quads * 2;
            Raylib_cs.Raylib.DrawMesh(mesh, material, Matrix4x4.Identity);
            DrawCalls++;
        }
        Rlgl.EnableBackfaceCulling();
    }

    public void Dispose()
    {
        foreach (var chunk in chunks) chunk.Dispose();
        chunks.Clear();
        if (materialLoaded)
        {
            // The texture belongs to the caller; only the material's own shader and maps go.
            Raylib_cs.Raylib.SetMaterialTexture(ref material, MaterialMapIndex.Albedo, new RTexture { Id = Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 });
            Raylib_cs.Raylib.UnloadMaterial(material);
            materialLoaded = false;
        }
    }

    /// <summary>One mesh of up to <see cref="QuadsPerMesh"/> quads; texture corners and indices never change.</summary>
    private sealed class Chunk : IDisposable
    {
        private Mesh mesh;
        private bool uploaded;

        public Chunk()
        {
            const int vertices = QuadsPerMesh * 4;
            mesh.VertexCount = vertices;
            mesh.TriangleCount = QuadsPerMesh * 2;
            mesh.Vertices = (float*)Raylib_cs.Raylib.MemAlloc((uint)(vertices * 3 * sizeof(float)));
            mesh.TexCoords = (float*)Raylib_cs.Raylib.MemAlloc((uint)(vertices * 2 * sizeof(float)));
            mesh.Colors = (byte*)Raylib_cs.Raylib.MemAlloc((uint)(vertices * 4));
            mesh.Indices = (ushort*)Raylib_cs.Raylib.MemAlloc((uint)(QuadsPerMesh * 6 * sizeof(ushort)));
            for (var q = 0; q < QuadsPerMesh; q++)
            {
                // Pixels are stored bottom row first, so the top corners take v = 1.
                var uv = mesh.TexCoords + q * 8;
                uv[0] = 0f; uv[1] = 1f;
                uv[2] = 0f; uv[3] = 0f;
                uv[4] = 1f; uv[5] = 0f;
                uv[6] = 1f; uv[7] = 1f;
                var index = mesh.Indices + q * 6;
                var v = (ushort)(q * 4);
                index[0] = v; index[1] = (ushort)(v + 1); index[2] = (ushort)(v + 2);
                index[3] = v; index[4] = (ushort)(v + 2); index[5] = (ushort)(v + 3);
            }
            NativeMemory.Clear(mesh.Vertices, (nuint)(vertices * 3 * sizeof(float)));
            NativeMemory.Clear(mesh.Colors, (nuint)(vertices * 4));
        }

        public Mesh Mesh => mesh;
        public float* Positions => mesh.Vertices;
        public byte* Colors => mesh.Colors;

        public void Upload(int quads)
        {
            if (!uploaded)
            {
                Raylib_cs.Raylib.UploadMesh(ref mesh, true);
                uploaded = true;
                return;
            }
            Raylib_cs.Raylib.UpdateMeshBuffer(mesh, 0, mesh.Vertices, quads * 4 * 3 * sizeof(float), 0);
            Raylib_cs.Raylib.UpdateMeshBuffer(mesh, 3, mesh.Colors, quads * 4 * 4, 0);
        }

        public void Dispose()
        {
            // Frees the GPU buffers and the corner arrays, which were taken from raylib's own allocator.
            if (uploaded) Raylib_cs.Raylib.UnloadMesh(mesh);
            else
            {
                Raylib_cs.Raylib.MemFree(mesh.Vertices);
                Raylib_cs.Raylib.MemFree(mesh.TexCoords);
                Raylib_cs.Raylib.MemFree(mesh.Colors);
                Raylib_cs.Raylib.MemFree(mesh.Indices);
            }
            uploaded = false;
        }
    }
}
