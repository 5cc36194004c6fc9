using System.Runtime.CompilerServices;
using Stepwise.Engine.Maths;

namespace Stepwise.Engine.Raylib;

/// <summary>
/// The scene's static boxes baked into a few world-space meshes, each vertex in its own colour,
/// with only the faces that can be seen (<see cref="BoxFaces"/>) at the detail the main camera
/// needs. Every frame it checks that what it baked still stands as it was (the same renderers, in
/// the same places, shapes, colours and detail) and bakes again when not; a steady frame costs
/// one pass over the static renderers and allocates nothing. Higher boxes come first in each
/// mesh, so the tops hide what lies under them before it is shaded.
/// </summary>
internal sealed unsafe class StaticBake : IDisposable
{
    // Raylib's meshes index their vertices with 16 bits.
    private const int MaxChunkVertices = ushort.MaxValue;

    // About the width of the square of board one baked mesh holds: 64 tiles of a board 1 apart.
    private const float CellSize = 8f;

    private readonly List<Member> _members = [];
    private readonly List<Chunk> _chunks = [];
    private readonly Dictionary<(MeshShape Shape, int Detail), MeshGeometry> _units = [];
    private readonly List<Vector3> _views = [];
    private readonly List<Vector3> _viewsNow = [];

    /// <summary>Times the board was baked since this was made.</summary>
    public int Bakes { get; private set; }

    /// <summary>How long the last bake took, in milliseconds (faces, geometry and upload).</summary>
    public double LastBakeMilliseconds { get; private set; }

    /// <summary>Renderers in the bake.</summary>
    public int Count => _members.Count;

    /// <summary>Triangles of every baked mesh together.</summary>
    public int Triangles { get; private set; }

    public IReadOnlyList<Chunk> Chunks => _chunks;

    /// <summary>True for a renderer the bake takes: static, lit, untextured, opaque, a box.</summary>
    public static bool Takes(MeshRenderer mr) =>
        mr.Static && mr.Shape.Kind is MeshKind.RoundedBox or MeshKind.Cube &&
        mr.Material is { Lit: true, Texture: null } m && m.Color.A >= 0.999f;

    /// <summary>
    /// Brings the bake up to date with <paramref name="scene"/>, choosing detail for
    /// <paramref name="volume"/> (the main camera's view, <paramref name="viewHeight"/> pixels high).
    /// </summary>
    public void Update(RenderScene scene, in ViewVolume volume, int viewHeight)
    {
        var list = scene.MeshRenderers;
        var k = 0;
        ViewsOf(scene, _viewsNow);
        var same = SameViews(_viewsNow, _views);
        for (var i = 0; i < list.Count; i++)
        {
            var mr = list[i];
            if (!Takes(mr))
            {
                continue;
            }

            var shape = mr.Shape;
            var world = mr.Transform.LocalToWorldMatrix;
            var detail = DetailAt(shape, world, volume, viewHeight);
            if (same && (k >= _members.Count || !_members[k].Matches(mr, shape, world, detail)))
            {
                same = false;
            }

            k++;
        }

        if (same && k == _members.Count)
        {
            return;
        }

        Bake(scene, volume, viewHeight);
    }

    public void Dispose()
    {
        foreach (var c in _chunks)
        {
            Rl.UnloadMesh(c.Mesh);
        }

        _chunks.Clear();
    }

    /// <summary>
    /// The triangles of a box's local geometry that belong to a kept side, appended in world space
    /// with the vertices they use, leaving out those turned from every one of <paramref name="views"/>
    /// (directions orthographic cameras look along; none given: all kept).
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void Append(MeshGeometry unit, in Matrix4x4 raylibRowModel, Raylib_cs.Color color, BoxSides keepLocal, BakedGeometry into, ReadOnlySpan<Vector3> views = default)
    {
        Matrix4x4.Invert(raylibRowModel, out var inverse);
        var normalMatrix = Matrix4x4.Transpose(inverse);
        var flip = raylibRowModel.GetDeterminant() < 0f;
        var n = unit.Positions.Count;
        Span<int> remap = n <= 512 ? stackalloc int[n] : new int[n];
        Span<Vector3> world = n <= 512 ? stackalloc Vector3[n] : new Vector3[n];
        remap.Fill(-1);
        for (var i = 0; i < n; i++)
        {
            world[i] = Vector3.Transform(unit.Positions[i], raylibRowModel);
        }

        for (var t = 0; t < unit.TriangleSides.Count; t++)
        {
            if ((unit.TriangleSides[t] & keepLocal) == BoxSides.None)
            {
                continue;
            }

            // A mirroring model turns the winding round; the faces must still face out.
            int a = unit.Indices[t * 3], b = unit.Indices[(t * 3) + 1], c = unit.Indices[(t * 3) + 2];
            if (flip)
            {
                (b, c) = (c, b);
            }

            if (!views.IsEmpty && TurnedFromAll(Vector3.Cross(world[b] - world[a], world[c] - world[a]), views))
            {
                continue;
            }

            Span<int> corners = [a, b, c];
            foreach (var v in corners)
            {
                if (remap[v] < 0)
                {
                    remap[v] = into.AddVertex(world[v], Vector3.Normalize(Vector3.TransformNormal(unit.Normals[v], normalMatrix)), color);
                }
            }

            into.AddTriangle(remap[a], remap[b], remap[c]);
        }
    }

    // Seen edge-on or from behind by every camera: culled wherever it is drawn.
    private static bool TurnedFromAll(Vector3 face, ReadOnlySpan<Vector3> views)
    {
        foreach (var v in views)
        {
            if (Vector3.Dot(face, v) < -1e-7f)
            {
                return false;
            }
        }

        return true;
    }

    // The mesh detail a member gets, the renderer's own choice for a mesh drawn alone.
    private static int DetailAt(in MeshShape shape, in Matrix4x4 world, in ViewVolume volume, int viewHeight)
    {
        var model = MeshCache.SizingOf(shape) * world;
        var scale = MathF.Max(new Vector3(model.M11, model.M12, model.M13).Length(), MathF.Max(new Vector3(model.M21, model.M22, model.M23).Length(), new Vector3(model.M31, model.M32, model.M33).Length()));
        return MeshCache.DetailOf(shape, scale * volume.PixelsPerUnit(model.Translation, viewHeight));
    }

    /// <summary>
    /// The directions (raylib's axes) the cameras of <paramref name="scene"/> look along, when all of
    /// them are orthographic: a triangle turned from every one of them is culled wherever it is, so
    /// it need not be sent. Empty when a camera looks from a point.
    /// </summary>
    public static void ViewsOf(RenderScene scene, List<Vector3> into)
    {
        into.Clear();
        for (var i = 0; i < scene.Cameras.Count; i++)
        {
            var cam = scene.Cameras[i];
            if (!cam.Orthographic)
            {
                into.Clear();
                return;
            }

            // A second camera looking the same way (the replay's, drawing into a picture) changes nothing.
            var f = Space.ToRaylib(cam.Transform.Forward);
            var known = false;
            foreach (var v in into)
            {
                known |= Vector3.DistanceSquared(v, f) < 1e-10f;
            }

            if (!known)
            {
                into.Add(f);
            }
        }
    }

    private static bool SameViews(List<Vector3> a, List<Vector3> b)
    {
        if (a.Count != b.Count)
        {
            return false;
        }

        for (var i = 0; i < a.Count; i++)
        {
            if (Vector3.DistanceSquared(a[i], b[i]) > 1e-10f)
            {
                return false;
            }
        }

        return true;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void Bake(RenderScene scene, in ViewVolume volume, int viewHeight)
    {
        var started = System.Diagnostics.Stopwatch.GetTimestamp();
        _members.Clear();
        ViewsOf(scene, _views);
        var views = _views.ToArray();
        var list = scene.MeshRenderers;
        for (var i = 0; i < list.Count; i++)
        {
            var mr = list[i];
            if (Takes(mr))
            {
                var shape = mr.Shape;
                var world = mr.Transform.LocalToWorldMatrix;
                _members.Add(new Member(mr, shape, world, mr.Material.Color, DetailAt(shape, world, volume, viewHeight)));
            }
        }

        var boxes = new BoxFaces.Box[_members.Count];
        var sidesOf = new (BoxSides World, bool Square)[_members.Count][];
        for (var i = 0; i < _members.Count; i++)
        {
            boxes[i] = BoxOf(_members[i], out sidesOf[i]);
        }

        var visible = new BoxSides[_members.Count];
        BoxFaces.Visible(boxes, scene.UnseenSides, visible);

        // Nearby boxes share a mesh, so a mesh out of view or out of every shadow's reach is drawn
        // cheaply or not at all; in each, higher boxes first: a top is drawn before the base under it.
        var cells = Cells.Of(boxes);
        var order = Enumerable.Range(0, _members.Count)
            .OrderBy(i => cells.Of(boxes[i]))
            .ThenByDescending(i => boxes[i].Max.Y)
            .ToArray();
        Dispose();
        Triangles = 0;

        var geometry = new BakedGeometry();
        var cell = order.Length > 0 ? cells.Of(boxes[order[0]]) : default;
        foreach (var i in order)
        {
            var m = _members[i];
            var unit = UnitOf(m.Shape, m.Detail);
            var keep = BoxSides.None;
            for (var s = 0; s < 6; s++)
            {
                var (worldSide, square) = sidesOf[i][s];
                if (!square || (visible[i] & worldSide) != BoxSides.None)
                {
                    keep |= (BoxSides)(1 << s);
                }
            }

            var here = cells.Of(boxes[i]);
            if (geometry.VertexCount + unit.Positions.Count > MaxChunkVertices || here != cell)
            {
                cell = here;
                Flush(geometry);
                geometry = new BakedGeometry();
            }

            Append(unit, Space.ToRaylibRows(MeshCache.SizingOf(m.Shape) * m.World), Space.ToRaylib(m.Color), keep, geometry, views);
        }

        Flush(geometry);
        Bakes++;
        LastBakeMilliseconds = System.Diagnostics.Stopwatch.GetElapsedTime(started).TotalMilliseconds;
    }

    /// <summary>
    /// The board cut into even squares about <see cref="CellSize"/> wide from its own corner, a box
    /// going by its centre: a board a little wider than one square (a shipped level's nine columns)
    /// stays one mesh, one draw, where squares laid from the origin cut off a column of its own.
    /// </summary>
    internal readonly record struct Cells(float X0, float Z0, float Width, float Depth)
    {
        public static Cells Of(ReadOnlySpan<BoxFaces.Box> boxes)
        {
            if (boxes.IsEmpty)
            {
                return new Cells(0f, 0f, CellSize, CellSize);
            }

            float x0 = float.MaxValue, z0 = float.MaxValue, x1 = float.MinValue, z1 = float.MinValue;
            foreach (var b in boxes)
            {
                var (x, z) = Centre(b);
                x0 = MathF.Min(x0, x);
                z0 = MathF.Min(z0, z);
                x1 = MathF.Max(x1, x);
                z1 = MathF.Max(z1, z);
            }

            return new Cells(x0, z0, Side(x1 - x0), Side(z1 - z0));
        }

        public (int X, int Z) Of(in BoxFaces.Box b)
        {
            var (x, z) = Centre(b);
            return ((int)MathF.Floor((x - X0) / Width), (int)MathF.Floor((z - Z0) / Depth));
        }

        private static (float X, float Z) Centre(in BoxFaces.Box b) => ((b.Min.X + b.Max.X) / 2f, (b.Min.Z + b.Max.Z) / 2f);

        // The span split into the whole number of squares nearest to CellSize wide, the last
        // centre just inside the last square.
        private static float Side(float span)
        {
            var n = Math.Max(1, (int)MathF.Round(span / CellSize, MidpointRounding.AwayFromZero));
            return (span / n) + 1e-3f;
        }
    }

    // The member's box in world space (engine axes), and for each of its mesh's six sides (raylib
    // axes, as the geometry is tagged) the world side it turns into; not square when turned off the axes.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static BoxFaces.Box BoxOf(in Member m, out (BoxSides World, bool Square)[] sides)
    {
        var model = MeshCache.SizingOf(m.Shape) * m.World;
        var half = m.Shape.Kind == MeshKind.RoundedBox ? m.Shape.HalfExtents : new Vector3(0.5f);
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        for (var c = 0; c < 8; c++)
        {
            var p = Vector3.Transform(new Vector3((c & 1) != 0 ? half.X : -half.X, (c & 2) != 0 ? half.Y : -half.Y, (c & 4) != 0 ? half.Z : -half.Z), model);
            min = Vector3.Min(min, p);
            max = Vector3.Max(max, p);
        }

        sides = new (BoxSides, bool)[6];
        var square = true;
        for (var s = 0; s < 6; s++)
        {
            var axis = s / 2;
            var sign = (s & 1) != 0 ? 1f : -1f;

            // Bit s of BoxSides is side s: (Left, Right, Down, Up, Back, Forward) = axis s / 2, sign s % 2.
            var local = Vector3.Zero;
            local[axis] = sign;

            // The geometry is in raylib's axes: its z runs the other way.
            local.Z = -local.Z;
            var w = Vector3.Normalize(Vector3.TransformNormal(local, model));
            var along = Math.Abs(w.X) > 0.999f ? 0 : Math.Abs(w.Y) > 0.999f ? 1 : Math.Abs(w.Z) > 0.999f ? 2 : -1;
            if (along < 0 || float.IsNaN(w.X))
            {
                square = false;
                continue;
            }

            sides[s] = (MeshGeometry.SideOf(along, w[along]), true);
        }

        for (var s = 0; s < 6 && !square; s++)
        {
            sides[s].Square = false;
        }

        var rounding = m.Shape.Kind == MeshKind.RoundedBox ? m.Shape.Radius * MathF.Max(new Vector3(model.M11, model.M12, model.M13).Length(), MathF.Max(new Vector3(model.M21, model.M22, model.M23).Length(), new Vector3(model.M31, model.M32, model.M33).Length())) : 0f;
        return new BoxFaces.Box(min, max, m.Renderer.HiddenWithin, square, rounding);
    }

    private MeshGeometry UnitOf(in MeshShape shape, int detail)
    {
        var key = shape.Kind == MeshKind.RoundedBox ? shape : new MeshShape(MeshKind.Cube, Vector3.One);
        if (!_units.TryGetValue((key, detail), out var g))
        {
            g = shape.Kind != MeshKind.RoundedBox ? MeshGeometry.RoundedBox(Vector3.One, 0f, 0)
                : detail == MeshCache.Bevel ? MeshGeometry.BevelledBox(shape.Size, shape.Radius)
                : MeshGeometry.RoundedBox(shape.Size, shape.Radius, detail);
            _units[(key, detail)] = g;
        }

        return g;
    }

    private void Flush(BakedGeometry g)
    {
        if (g.Indices.Count == 0)
        {
            return;
        }

        _chunks.Add(new Chunk(g.Upload(), g.Centre, g.Radius, g.Min, g.Max));
        Triangles += g.Indices.Count / 3;
    }

    /// <summary>One baked mesh, the sphere round it (engine space) and its box (raylib space).</summary>
    internal readonly record struct Chunk(Raylib_cs.Mesh Mesh, Vector3 Centre, float Radius, Vector3 Min, Vector3 Max)
    {
        /// <summary>True when one of the blob shadows (x, base y, z, radius; raylib space) may fall on this mesh.</summary>
        public bool Shadowed(ReadOnlySpan<Vector4> shadows)
        {
            foreach (var s in shadows)
            {
                // The shader darkens only what lies below the caster's base, within its radius.
                var dx = MathF.Max(0f, MathF.Max(Min.X - s.X, s.X - Max.X));
                var dz = MathF.Max(0f, MathF.Max(Min.Z - s.Z, s.Z - Max.Z));
                if (Min.Y < s.Y + 0.02f && (dx * dx) + (dz * dz) < s.W * s.W)
                {
                    return true;
                }
            }

            return false;
        }
    }

    private readonly record struct Member(MeshRenderer Renderer, MeshShape Shape, Matrix4x4 World, Color Color, int Detail)
    {
        public bool Matches(MeshRenderer mr, in MeshShape shape, in Matrix4x4 world, int detail) =>
            ReferenceEquals(Renderer, mr) && Shape == shape && World == world && Color == mr.Material.Color && Detail == detail;
    }
}
