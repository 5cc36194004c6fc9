namespace Stepwise.Engine.Raylib;

/// <summary>
/// The lit shader in its four builds (one mesh or many copies at once; with a texture or
/// without), each with its material, lit alike. An untextured surface skips the texture read,
/// which a software renderer pays for every pixel; the game's board has no textures.
/// </summary>
internal sealed unsafe class LitShaders : IDisposable
{
    // Four builds for meshes, then two for the baked static board: where a shadow may fall, and
    // where none does (a software renderer runs the shadow loop for every pixel it shades).
    private const int BakedIndex = 4;
    private const int BakedUnshadowedIndex = 5;

    private readonly LitShader[] _shaders = new LitShader[6];
    private readonly Raylib_cs.Material[] _materials = new Raylib_cs.Material[6];

    /// <param name="plainTexture">The one-pixel white texture that stands for "no texture".</param>
    public LitShaders(uint plainTexture)
    {
        PlainTexture = plainTexture;
        for (var i = 0; i < _shaders.Length; i++)
        {
            _shaders[i] = i >= BakedIndex ? new LitShader(baked: true, shadowed: i == BakedIndex) : new LitShader(instanced: (i & 1) != 0, textured: (i & 2) != 0);
            _materials[i] = Rl.LoadMaterialDefault();
            _materials[i].Shader = _shaders[i].Shader;
        }
    }

    /// <summary>True when the driver compiled the shader of the baked static board.</summary>
    public bool BakedIsValid => _shaders[BakedIndex].IsValid && _shaders[BakedUnshadowedIndex].IsValid;

    public uint PlainTexture { get; }

    /// <summary>True when the driver compiled the shaders that draw one mesh.</summary>
    public bool IsValid => _shaders[0].IsValid && _shaders[2].IsValid;

    /// <summary>True when the driver compiled the shaders that draw many copies at once.</summary>
    public bool InstancedIsValid => _shaders[1].IsValid && _shaders[3].IsValid;

    public void SetLight(Vector3 direction, Vector3 color, Vector3 ambient)
    {
        foreach (var s in _shaders)
        {
            s.SetLight(direction, color, ambient);
        }
    }

    public void SetShadows(Vector4[] casters, int count)
    {
        foreach (var s in _shaders)
        {
            s.SetShadows(casters, count);
        }
    }

    /// <summary>Draws one mesh in <paramref name="color"/> (times the texture's).</summary>
    public void Draw(in Raylib_cs.Mesh mesh, in Raylib_cs.Texture2D texture, Raylib_cs.Color color, bool lit, in Matrix4x4 raylibModel)
    {
        var i = Index(instanced: false, texture.Id);
        var map = &_materials[i].Maps[(int)Raylib_cs.MaterialMapIndex.Albedo];
        map->Texture = texture;
        map->Color = color;
        _shaders[i].SetLit(lit);
        Rl.DrawMesh(mesh, _materials[i], raylibModel);
    }

    /// <summary>Draws a baked mesh: world-space, lit, each vertex in its own colour; <paramref name="shadowed"/> when a shadow may fall on it.</summary>
    public void DrawBaked(in Raylib_cs.Mesh mesh, bool shadowed)
    {
        var i = shadowed ? BakedIndex : BakedUnshadowedIndex;
        var map = &_materials[i].Maps[(int)Raylib_cs.MaterialMapIndex.Albedo];
        map->Color = new Raylib_cs.Color(255, 255, 255, 255);
        _shaders[i].SetLit(true);
        Rl.DrawMesh(mesh, _materials[i], Matrix4x4.Identity);
    }

    /// <summary>Draws <paramref name="count"/> copies of a mesh, each one's colour in its matrix's last row.</summary>
    public void DrawInstanced(in Raylib_cs.Mesh mesh, in Raylib_cs.Texture2D texture, bool lit, Matrix4x4[] raylibModels, int count)
    {
        var i = Index(instanced: true, texture.Id);
        var map = &_materials[i].Maps[(int)Raylib_cs.MaterialMapIndex.Albedo];
        map->Texture = texture;
        map->Color = new Raylib_cs.Color(255, 255, 255, 255);
        _shaders[i].SetLit(lit);
        Rl.DrawMeshInstanced(mesh, _materials[i], raylibModels, count);
    }

    public void Dispose()
    {
        foreach (var s in _shaders)
        {
            s.Dispose();
        }
    }

    private int Index(bool instanced, uint texture) => (instanced ? 1 : 0) + (texture != PlainTexture ? 2 : 0);
}
