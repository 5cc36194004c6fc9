namespace Stepwise.Engine.Raylib;

/// <summary>
/// The shader every mesh is drawn with: one directional light, ambient light, and soft round
/// shadows straight below flagged objects. A shadow darkens only upward-facing surfaces below
/// the caster's base, fading with the drop, so the caster never shadows itself. The instanced
/// variant takes each copy's model matrix from a per-instance attribute, so one call draws many;
/// the untextured one reads no texture.
/// </summary>
internal sealed class LitShader : IDisposable
{
    public const int MaxShadows = 16;

    private const string VertexSource = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        out vec3 fragPosition;
        out vec2 fragTexCoord;
        out vec3 fragNormal;
        out vec4 fragTint;
        void main()
        {
            fragTint = vec4(1.0);
            fragPosition = vec3(matModel * vec4(vertexPosition, 1.0));
            fragTexCoord = vertexTexCoord;
            fragNormal = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    private const string InstancedVertexSource = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in mat4 instanceTransform;
        uniform mat4 mvp;
        out vec3 fragPosition;
        out vec2 fragTexCoord;
        out vec3 fragNormal;
        out vec4 fragTint;
        void main()
        {
            // A model matrix's last row is always (0, 0, 0, 1); the instance's colour rides there.
            mat4 model = instanceTransform;
            fragTint = vec4(model[0][3], model[1][3], model[2][3], model[3][3]);
            model[0][3] = 0.0;
            model[1][3] = 0.0;
            model[2][3] = 0.0;
            model[3][3] = 1.0;
            vec4 world = model * vec4(vertexPosition, 1.0);
            fragPosition = world.xyz;
            fragTexCoord = vertexTexCoord;
            // A model matrix is a rotation times a scale: its inverse transpose is m * (1 / scale²),
            // far cheaper per vertex than inverting it.
            mat3 m = mat3(model);
            vec3 scale2 = vec3(dot(m[0], m[0]), dot(m[1], m[1]), dot(m[2], m[2]));
            fragNormal = normalize(m * (vertexNormal / scale2));
            gl_Position = mvp * world;
        }
        """;

    // The static board, baked in world space: each vertex brings its own colour, and its light is
    // worked out once a vertex, not once a pixel. Its faces are flat or bend in small steps, so the
    // shading is the same to the eye, and a software renderer spends most of a board's time per pixel.
    // Centroid: with multisampling, a pixel a bevel's thin triangle only grazes is shaded inside the
    // triangle, not at the pixel's centre, where the light between two normals runs far past white.
    private const string BakedVertexSource = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform vec3 lightDirection;
        uniform vec3 lightColor;
        uniform vec3 ambientColor;
        centroid out vec3 fragPosition;
        centroid out vec3 fragLight;
        centroid out vec4 fragTint;
        centroid out float fragUp;
        void main()
        {
            vec3 n = normalize(vertexNormal);
            fragTint = vertexColor;
            fragPosition = vertexPosition;
            fragLight = ambientColor + lightColor * max(dot(n, -lightDirection), 0.0);
            fragUp = n.y;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    private const string BakedFragmentSource = """
        #version 330
        centroid in vec3 fragPosition;
        centroid in vec3 fragLight;
        centroid in vec4 fragTint;
        centroid in float fragUp;
        uniform vec4 colDiffuse;
        uniform float lit;
        uniform vec4 shadows[16];
        uniform int shadowCount;
        out vec4 finalColor;
        void main()
        {
            vec4 texel = colDiffuse * fragTint;
            float shade = 1.0;
            if (fragUp > 0.3)
            {
                SHADOWS
            }
            vec3 rgb = mix(texel.rgb, texel.rgb * fragLight, lit) * shade;
            finalColor = vec4(rgb, texel.a);
        }
        """;

    // Blob shadows on a surface facing up, at fragPosition, darkening shade.
    private const string ShadowLoop = """
        for (int i = 0; i < shadowCount; i++)
                        {
                            vec4 s = shadows[i];
                            float drop = s.y - fragPosition.y;
                            vec2 off = fragPosition.xz - s.xz;
                            float d2 = dot(off, off);
                            if (drop > -0.02 && d2 < s.w * s.w)
                            {
                                float k = 1.0 - smoothstep(s.w * 0.3, s.w, sqrt(d2));
                                float fade = clamp(1.0 - drop / (s.w * 8.0 + 0.001), 0.0, 1.0);
                                shade *= 1.0 - 0.55 * k * fade;
                            }
                        }
        """;

    private const string FragmentSource = """
        #version 330
        in vec3 fragPosition;
        in vec2 fragTexCoord;
        in vec3 fragNormal;
        in vec4 fragTint;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform vec3 lightDirection;
        uniform vec3 lightColor;
        uniform vec3 ambientColor;
        uniform float lit;
        uniform vec4 shadows[16];
        uniform int shadowCount;
        out vec4 finalColor;
        void main()
        {
            vec4 texel = texture(texture0, fragTexCoord) * colDiffuse * fragTint;
            vec3 n = normalize(fragNormal);
            vec3 light = ambientColor + lightColor * max(dot(n, -lightDirection), 0.0);
            float shade = 1.0;

            // Only surfaces facing up catch a shadow, and only inside its circle: most pixels of a
            // board skip the loop or every pass of it, which a software renderer pays per pixel.
            if (n.y > 0.3)
            {
                SHADOWS
            }
            vec3 rgb = mix(texel.rgb, texel.rgb * light, lit) * shade;
            finalColor = vec4(rgb, texel.a);
        }
        """;

    private readonly int _lightDirection;
    private readonly int _lightColor;
    private readonly int _ambientColor;
    private readonly int _lit;
    private readonly int _shadows;
    private readonly int _shadowCount;
    private float _currentLit = -1f;

    /// <param name="instanced">Many copies at once, each one's matrix and colour per instance.</param>
    /// <param name="textured">Reads the texture; false skips it.</param>
    /// <param name="baked">World-space vertices with their own colours (untextured, one mesh).</param>
    /// <param name="shadowed">Takes the blob shadows; false for what no shadow reaches.</param>
    public unsafe LitShader(bool instanced = false, bool textured = true, bool baked = false, bool shadowed = true)
    {
        var fragment = baked ? BakedFragmentSource : textured ? FragmentSource : FragmentSource.Replace("texture(texture0, fragTexCoord) * ", string.Empty, StringComparison.Ordinal);
        fragment = fragment.Replace("SHADOWS", shadowed ? ShadowLoop : string.Empty, StringComparison.Ordinal);
        Shader = Rl.LoadShaderFromMemory(baked ? BakedVertexSource : instanced ? InstancedVertexSource : VertexSource, fragment);
        if (instanced && !baked)
        {
            // Raylib's instanced draw binds the per-instance matrices at the model matrix's slot.
            Shader.Locs[(int)Raylib_cs.ShaderLocationIndex.MatrixModel] = Rl.GetShaderLocationAttrib(Shader, "instanceTransform");
        }

        _lightDirection = Rl.GetShaderLocation(Shader, "lightDirection");
        _lightColor = Rl.GetShaderLocation(Shader, "lightColor");
        _ambientColor = Rl.GetShaderLocation(Shader, "ambientColor");
        _lit = Rl.GetShaderLocation(Shader, "lit");
        _shadows = Rl.GetShaderLocation(Shader, "shadows");
        _shadowCount = Rl.GetShaderLocation(Shader, "shadowCount");
    }

    public Raylib_cs.Shader Shader { get; }

    /// <summary>True when the driver compiled it; otherwise raylib's default shader stands in.</summary>
    public bool IsValid => Rl.IsShaderValid(Shader);

    /// <summary>Sets the light for the next draws; direction is where the light travels, in raylib space.</summary>
    public void SetLight(Vector3 direction, Vector3 color, Vector3 ambient)
    {
        Rl.SetShaderValue(Shader, _lightDirection, Vector3.Normalize(direction), Raylib_cs.ShaderUniformDataType.Vec3);
        Rl.SetShaderValue(Shader, _lightColor, color, Raylib_cs.ShaderUniformDataType.Vec3);
        Rl.SetShaderValue(Shader, _ambientColor, ambient, Raylib_cs.ShaderUniformDataType.Vec3);
    }

    /// <summary>Shadow casters as (x, base y, z, radius) in raylib space.</summary>
    public void SetShadows(Vector4[] casters, int count)
    {
        if (count > 0)
        {
            Rl.SetShaderValueV(Shader, _shadows, casters, Raylib_cs.ShaderUniformDataType.Vec4, count);
        }

        Rl.SetShaderValue(Shader, _shadowCount, count, Raylib_cs.ShaderUniformDataType.Int);
    }

    public void SetLit(bool lit)
    {
        var v = lit ? 1f : 0f;
        if (v != _currentLit)
        {
            _currentLit = v;
            Rl.SetShaderValue(Shader, _lit, v, Raylib_cs.ShaderUniformDataType.Float);
        }
    }

    public void Dispose() => Rl.UnloadShader(Shader);
}
