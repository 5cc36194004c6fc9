namespace Stepwise.Engine.Raylib;

/// <summary>
/// Opaque meshes gathered for one camera and drawn by kind: every copy of a mesh with the same
/// texture and lighting goes out in one instanced call, its colour carried in its matrix, so a
/// board of a thousand tiles costs a handful of calls. A mesh seen once is drawn plainly. Batches
/// and their matrix arrays are kept from frame to frame, so a steady frame allocates nothing.
/// </summary>
internal sealed unsafe class MeshBatches
{
    private readonly Dictionary<Key, Batch> _byKey = [];
    private readonly List<Batch> _batches = [];

    /// <summary>Draw calls issued by the last <see cref="Draw"/>.</summary>
    public int Calls { get; private set; }

    public void Add(in Raylib_cs.Mesh mesh, in Raylib_cs.Texture2D texture, Raylib_cs.Color color, bool lit, in Matrix4x4 raylibModel)
    {
        var key = new Key(mesh.VaoId, mesh.VboId[0], texture.Id, lit);
        if (!_byKey.TryGetValue(key, out var batch))
        {
            batch = new Batch(mesh, texture, lit);
            _byKey[key] = batch;
            _batches.Add(batch);
        }

        if (batch.Count == batch.Models.Length)
        {
            Array.Resize(ref batch.Models, batch.Models.Length * 2);
            Array.Resize(ref batch.Colors, batch.Colors.Length * 2);
        }

        batch.Models[batch.Count] = raylibModel;
        batch.Colors[batch.Count] = color;
        batch.Count++;
    }

    /// <summary>Draws what was added since the last call and empties the batches.</summary>
    public void Draw(LitShaders shaders)
    {
        Calls = 0;
        for (var b = 0; b < _batches.Count; b++)
        {
            var batch = _batches[b];
            if (batch.Count == 0)
            {
                continue;
            }

            if (batch.Count == 1 || !shaders.InstancedIsValid)
            {
                for (var i = 0; i < batch.Count; i++)
                {
                    shaders.Draw(batch.Mesh, batch.Texture, batch.Colors[i], batch.Lit, batch.Models[i]);
                }

                Calls += batch.Count;
            }
            else
            {
                for (var i = 0; i < batch.Count; i++)
                {
                    // The last row of an affine model matrix is known; the shader reads the tint there.
                    ref var m = ref batch.Models[i];
                    var c = batch.Colors[i];
                    m.M41 = c.R / 255f;
                    m.M42 = c.G / 255f;
                    m.M43 = c.B / 255f;
                    m.M44 = c.A / 255f;
                }

                shaders.DrawInstanced(batch.Mesh, batch.Texture, batch.Lit, batch.Models, batch.Count);
                Calls++;
            }

            batch.Count = 0;
        }
    }

    private readonly record struct Key(uint Vao, uint Vbo, uint Texture, bool Lit);

    private sealed class Batch(Raylib_cs.Mesh mesh, Raylib_cs.Texture2D texture, bool lit)
    {
        public Matrix4x4[] Models = new Matrix4x4[8];
        public Raylib_cs.Color[] Colors = new Raylib_cs.Color[8];
        public int Count;

        public Raylib_cs.Mesh Mesh { get; } = mesh;

        public Raylib_cs.Texture2D Texture { get; } = texture;

        public bool Lit { get; } = lit;
    }
}
