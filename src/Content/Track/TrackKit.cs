using System.Numerics;
using Zandoria.Engine.Core;
using Zandoria.Engine.Physics;
using Zandoria.Engine.Rendering;
using Zandoria.Game.Runner;

namespace Zandoria.Content.Track;

/// <summary>
/// The building blocks the segment templates are made of: pitch floors with stripes, lines and
/// kerbs, ramps, walls, pass targets, camera points and the side decorations.
/// Every block is placed in the segment's local space: x across (pitch from −5 to 5), y up (the
/// pitch top at 0), z along the run from the segment's start.
/// </summary>
internal static class TrackKit
{
    public const float HalfWidth = 5f;
    public const float StripeLength = 5f;
    public const string DecorTag = "DekorBuild";

    public static readonly Color PitchLight = Color.Hex("#3FB54A");
    public static readonly Color PitchDark = Color.Hex("#35A040");
    public static readonly Color LineWhite = Color.Hex("#F4F7F2");
    public static readonly Color KerbColour = Color.Hex("#E9EEF2");
    public static readonly Color KerbEdge = Color.Hex("#2B3A55");
    public static readonly Color HazardRed = Color.Hex("#FF4D4D");

    private static readonly Dictionary<string, Material> s_materials = new();
    private static Texture2D? s_stripes;

    public static Material Solid(string name, Color c)
    {
        lock (s_materials)
        {
            if (!s_materials.TryGetValue(name, out Material? m)) s_materials[name] = m = new Material(name, c);
            return m;
        }
    }

    /// <summary>Pitch material for a floor of this length: one pair of stripes every 10 units, however long the floor.</summary>
    private static Material Pitch(float length)
    {
        string key = "pitch " + length.ToString(System.Globalization.CultureInfo.InvariantCulture);
        lock (s_materials)
        {
            if (s_materials.TryGetValue(key, out Material? m)) return m;
            s_stripes ??= MakeStripes();
            m = new Material(key, Color.white, s_stripes) { mainTextureScale = new Vector2(1f, length / (2f * StripeLength)) };
            s_materials[key] = m;
            return m;
        }
    }

    private static Texture2D MakeStripes()
    {
        Texture2D t = Texture2D.Hoops(PitchLight, PitchDark, 1, 8);
        t.filterMode = FilterMode.Point;
        t.wrapMode = TextureWrapMode.Repeat;
        return t;
    }

    /// <summary>A drawn box (no collider) of <paramref name="size"/> centred at <paramref name="center"/>.</summary>
    public static GameObject Visual(Transform parent, string name, Vector3 center, Vector3 size, Material material, Mesh? mesh = null)
    {
        var go = new GameObject(name, 4);
        go.transform.SetParent(parent, false);
        go.transform.localPosition = center;
        go.transform.localScale = size;
        go.AddComponent<MeshFilter>().sharedMesh = mesh ?? MeshLibrary.Box;
        go.AddComponent<MeshRenderer>().sharedMaterial = material;
        return go;
    }

    /// <summary>A drawn solid box on <paramref name="layer"/>.</summary>
    public static GameObject Block(Transform parent, string name, Vector3 center, Vector3 size, Material material, int layer)
    {
        GameObject go = Visual(parent, name, center, size, material);
        go.layer = layer;
        go.AddComponent<BoxCollider>().sharesStaticBody = true;
        return go;
    }

    /// <summary>
    /// A walkable stretch of pitch from <paramref name="z0"/> to <paramref name="z1"/>, between
    /// <paramref name="x0"/> and <paramref name="x1"/>, with its touchlines and kerbs.
    /// </summary>
    public static GameObject Floor(Transform parent, float z0, float z1, float x0 = -HalfWidth, float x1 = HalfWidth, float top = 0f)
    {
        float length = z1 - z0, width = x1 - x0;
        var floor = Block(parent, "Pitch", new Vector3((x0 + x1) * 0.5f, top - 0.5f, (z0 + z1) * 0.5f), new Vector3(width, 1f, length), Pitch(length), GameLayers.Ground);
        // the touchlines and both kerbs: with the segment's other markings, or one mesh per width and length
        var centre = new Vector3((x0 + x1) * 0.5f, top, (z0 + z1) * 0.5f);
        if (SegmentBatch.Markings(parent, out MeshBuilder? b))
        {
            if (b is not null) AddEdges(b.At(centre), width, length);
        }
        else Visual(parent, "Pitch edges", centre, Vector3.One, BakedParts, EdgesMesh(width, length));
        return floor;
    }

    /// <summary>A white line across the pitch (halfway or box lines), drawn only.</summary>
    public static void CrossLine(Transform parent, float z, float x0 = -HalfWidth, float x1 = HalfWidth, float top = 0f)
        => Marking(parent, "Line", new Vector3((x0 + x1) * 0.5f, top + 0.006f, z), new Vector3(x1 - x0 - 0.3f, 0.01f, 0.15f), LineWhite, "line");

    /// <summary>
    /// A box drawn in <paramref name="colour"/> that never moves: with the segment's other markings
    /// when it lies on the segment itself, or its own object (material <paramref name="materialName"/>).
    /// </summary>
    public static void Marking(Transform parent, string name, Vector3 center, Vector3 size, Color colour, string materialName)
    {
        if (SegmentBatch.Markings(parent, out MeshBuilder? b)) b?.At(Vector3.Zero).WithColor(colour).Add(MeshLibrary.Box, center, size);
        else Visual(parent, name, center, size, Solid(materialName, colour));
    }

    /// <summary>Touchlines and kerbs of a floor <paramref name="width"/> wide, centred on its top.</summary>
    private static Mesh EdgesMesh(float width, float length)
    {
        var key = ("edges", (int)MathF.Round(width * 100f), (int)MathF.Round(length * 100f), 0);
        if (TryBaked(key, out Mesh? m)) return m;
        var b = new MeshBuilder();
        AddEdges(b, width, length);
        return Bake(key, b, "Pitch edges");
    }

    private static void AddEdges(MeshBuilder b, float width, float length)
    {
        float half = width * 0.5f;
        for (int side = -1; side <= 1; side += 2)
        {
            b.WithColor(LineWhite).Box(new Vector3(side * (half - 0.2f), 0.005f, 0f), new Vector3(0.15f, 0.01f, length));
            // the kerb and its dark edge
            float x = side * (half + 0.3f);
            b.WithColor(KerbColour).Box(new Vector3(x, -0.1f, 0f), new Vector3(0.6f, 0.4f, length))
                .WithColor(KerbEdge).Box(new Vector3(x + side * 0.28f, 0.1f, 0f), new Vector3(0.06f, 0.02f, length));
        }
    }

    /// <summary>The white material of pieces whose parts are baked into one mesh, each part in its vertex colour.</summary>
    public static Material BakedParts => Solid("kerb parts", Color.white);

    private static readonly Dictionary<(string kind, int a, int b, int c), Mesh> s_baked = new();

    /// <summary>A piece's mesh baked earlier under <paramref name="key"/> (its kind and sizes), if any.</summary>
    public static bool TryBaked((string kind, int a, int b, int c) key, [System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out Mesh? mesh)
    {
        lock (s_baked) return s_baked.TryGetValue(key, out mesh);
    }

    /// <summary>The mesh baked under <paramref name="key"/>, built by <paramref name="build"/> the first time it is asked for.</summary>
    public static Mesh Baked((string kind, int a, int b, int c) key, Func<MeshBuilder> build, string name) =>
        TryBaked(key, out Mesh? m) ? m : Bake(key, build(), name);

    /// <summary>Keeps the mesh of <paramref name="b"/> under <paramref name="key"/> (the first one baked wins).</summary>
    public static Mesh Bake((string kind, int a, int b, int c) key, MeshBuilder b, string name)
    {
        Mesh m = b.ToMesh(name);
        lock (s_baked)
        {
            if (s_baked.TryGetValue(key, out Mesh? other)) return other;
            s_baked[key] = m;
            return m;
        }
    }

    private static int Packed(Color c)
    {
        var c32 = (Color32)c;
        return c32.r << 24 | c32.g << 16 | c32.b << 8 | c32.a;
    }

    /// <summary>Draws <paramref name="mesh"/> on <paramref name="go"/> itself with the baked parts' material.</summary>
    public static void DrawOn(GameObject go, Mesh mesh)
    {
        go.AddComponent<MeshFilter>().sharedMesh = mesh;
        go.AddComponent<MeshRenderer>().sharedMaterial = BakedParts;
    }

    /// <summary>
    /// A walkable slope from (<paramref name="z0"/>, <paramref name="y0"/>) to (<paramref name="z1"/>,
    /// <paramref name="y1"/>) across the whole pitch.
    /// </summary>
    public static GameObject Ramp(Transform parent, float z0, float y0, float z1, float y1)
    {
        float run = z1 - z0, rise = y1 - y0;
        float length = MathF.Sqrt(run * run + rise * rise);
        float pitchDeg = -MathF.Atan2(rise, run) * 180f / MathF.PI;
        var go = new GameObject("Ramp");
        go.transform.SetParent(parent, false);
        go.layer = GameLayers.Ground;
        Vector3 down = Vector3.Transform(new Vector3(0f, -0.5f, 0f), Quaternion.Euler(pitchDeg, 0f, 0f));
        go.transform.localPosition = new Vector3(0f, (y0 + y1) * 0.5f, (z0 + z1) * 0.5f) + down;
        go.transform.localRotation = Quaternion.Euler(pitchDeg, 0f, 0f);
        go.transform.localScale = new Vector3(2f * HalfWidth, 1f, length);
        go.AddComponent<MeshFilter>().sharedMesh = MeshLibrary.Box;
        go.AddComponent<MeshRenderer>().sharedMaterial = Pitch(length);
        go.AddComponent<BoxCollider>().sharesStaticBody = true;
        return go;
    }

    /// <summary>A wall standing on the pitch; its top is too high to step on and it is not walkable.</summary>
    public static GameObject Wall(Transform parent, float x0, float x1, float z0, float z1, float height = 1.6f, float top = 0f)
    {
        float w = x1 - x0, d = z1 - z0;
        // The wall and the warning stripes across its near face in one mesh per size, in the wall's
        // scaled units (the stripes are laid out in world units and shrunk back into them).
        GameObject wall = Visual(parent, "Wall", new Vector3((x0 + x1) * 0.5f, top + height * 0.5f, (z0 + z1) * 0.5f), new Vector3(w, height, d), BakedParts, WallMesh(w, height, d));
        wall.layer = GameLayers.Scenery;
        wall.AddComponent<BoxCollider>().sharesStaticBody = true;
        // Its near face bumps whoever runs into it. The face reaches a body's half-width past the
        // wall's sides, so a footballer who only catches the corner is bumped too, not held. It is
        // the wall's child (in the wall's scaled units), so it comes and goes with the wall.
        var face = new GameObject("Wall face");
        face.transform.SetParent(wall.transform, false);
        face.transform.localPosition = new Vector3(0f, 0f, -0.5f - 0.25f / d);
        face.layer = GameLayers.Triggers;
        BoxCollider box = face.AddComponent<BoxCollider>();
        box.isTrigger = true;
        box.sharesStaticBody = true;
        box.size = new Vector3(1f + 0.6f / w, 1f, 0.5f / d);
        face.AddComponent<Zandoria.Game.Track.WallBump>();
        return wall;
    }

    /// <summary>A unit box in the wall's navy with the stripes of a <paramref name="width"/> by <paramref name="height"/> by <paramref name="depth"/> wall on its near face.</summary>
    private static Mesh WallMesh(float width, float height, float depth)
    {
        var key = ("wall", (int)MathF.Round(width * 100f), (int)MathF.Round(height * 100f), (int)MathF.Round(depth * 100f));
        if (TryBaked(key, out Mesh? cached)) return cached;
        var b = new MeshBuilder().WithColor(KerbEdge).Add(MeshLibrary.Box);
        // the stripes' mesh stands on the near face's bottom edge
        b.Transform = Matrix4x4.CreateScale(1f / width, 1f / height, 1f / depth) * Matrix4x4.CreateTranslation(0f, -0.5f, -0.5f);
        b.WithColor(Color.white).Add(WallStripeMesh(width, height));
        return Bake(key, b, "Wall");
    }

    public static readonly Color WarningRed = Color.Hex("#FF4D4D");
    /// <summary>Red blocks alternating with the wall's navy in a band across its near face (at z = 0, facing −z).</summary>
    private static Mesh WallStripeMesh(float width, float height)
    {
        var key = ("wall stripes", (int)MathF.Round(width * 10f), (int)MathF.Round(height * 10f), 0);
        if (TryBaked(key, out Mesh? cached)) return cached;
        int n = Math.Max(3, (int)MathF.Round(width / 0.6f) | 1);
        float each = width / n, band = MathF.Min(0.5f, height * 0.35f);
        var b = new MeshBuilder().WithColor(WarningRed);
        for (int i = 0; i < n; i += 2)
            b.Box(new Vector3(-width * 0.5f + each * (i + 0.5f), height * 0.62f, -0.02f), new Vector3(each, band, 0.04f));
        return Bake(key, b, "Wall stripes");
    }

    /// <summary>A pass target: a marker the level manager's overlap query finds on the pass-target layer.</summary>
    public static GameObject PassTarget(Transform parent, float z, float x = 0f, float top = 0f)
    {
        var go = new GameObject("Pass target");
        go.transform.SetParent(parent, false);
        go.transform.localPosition = new Vector3(x, top + 0.02f, z);
        go.layer = GameLayers.PassTargets;
        BoxCollider box = go.AddComponent<BoxCollider>();
        box.size = new Vector3(3f, 2f, 3f);
        box.center = new Vector3(0f, 1f, 0f);
        box.isTrigger = true;
        box.sharesStaticBody = true;
        Visual(go.transform, "Target ring", Vector3.Zero, new Vector3(3f, 0.02f, 3f), Solid("pass target", Color.Hex("#3D8BFF")), MeshLibrary.Cylinder);
        return go;
    }

    public static void CameraMarker(Transform parent, float z, float top = 0f)
    {
        var go = new GameObject("Camera point");
        go.transform.SetParent(parent, false);
        go.transform.localPosition = new Vector3(0f, top, z);
        go.AddComponent<CameraPoint>();
    }

    /// <summary>An empty marker where a later track object (gate, pickup, opponent) will go.</summary>
    public static void Slot(Transform parent, string kind, float z, float x = 0f, float top = 0f)
    {
        var go = new GameObject(kind + " slot");
        go.transform.SetParent(parent, false);
        go.transform.localPosition = new Vector3(x, top, z);
    }

    // ---- decorations beside the pitch, tagged for the layout helpers ----

    private static GameObject Decor(Transform parent, string name)
    {
        var go = new GameObject(name) { tag = DecorTag };
        go.transform.SetParent(parent, false);
        return go;
    }

    // The decoration draws on its tagged object, which stays at the segment's origin (the end of the
    // track clears decoration by that object's place); the piece's place is baked into its mesh.

    /// <summary>A stand of three steps along one side, with a crowd of coloured fans.</summary>
    public static void Stand(Transform parent, int side, float z0, float z1)
    {
        if (SegmentBatch.Decoration(parent, out MeshBuilder? batch))
        {
            if (batch is not null) AddStand(batch, side, z0, z1);
            return;
        }
        GameObject stand = Decor(parent, side < 0 ? "Stand L" : "Stand R");
        // one mesh per stand shape: every segment's stand would otherwise be some twenty objects
        DrawOn(stand, StandMesh(side, z0, z1));
    }

    /// <summary>The steps and the fans of a stand from <paramref name="z0"/> to <paramref name="z1"/>, coloured per part.</summary>
    private static Mesh StandMesh(int side, float z0, float z1)
    {
        var key = ("stand", side, (int)MathF.Round(z0 * 100f), (int)MathF.Round(z1 * 100f));
        if (TryBaked(key, out Mesh? cached)) return cached;
        var b = new MeshBuilder();
        AddStand(b, side, z0, z1);
        return Bake(key, b, side < 0 ? "Stand L" : "Stand R");
    }

    private static void AddStand(MeshBuilder b, int side, float z0, float z1)
    {
        float length = z1 - z0;
        b.At(new Vector3(0f, 0f, (z0 + z1) * 0.5f));
        float half = length * 0.5f;
        for (int i = 0; i < 3; i++)
        {
            float x = side * (HalfWidth + 2.5f + i * 1.6f);
            b.WithColor(Color.Hex("#C9CFDA")).Box(new Vector3(x, -0.5f + (i + 1) * 0.6f, 0f), new Vector3(1.6f, (i + 1) * 1.2f, length));
        }
        Color[] fans = [Color.Hex("#FF8A3D"), Color.Hex("#3D8BFF"), Color.Hex("#FFD23F"), Color.Hex("#E04848")];
        for (int k = 0; k * 2.5f < length - 1f; k++)
        {
            int row = k % 3;
            float x = side * (HalfWidth + 2.5f + row * 1.6f);
            b.WithColor(fans[k % 4]).Capsule(new Vector3(x, 0.3f + (row + 1) * 1.2f, -half + 1.2f + k * 2.5f), 0.3f, 0.8f, 8, 2);
        }
    }

    public static void Flag(Transform parent, int side, float z, Color colour)
    {
        if (SegmentBatch.Decoration(parent, out MeshBuilder? batch))
        {
            if (batch is not null) AddFlag(batch, side, z, colour);
            return;
        }
        GameObject flag = Decor(parent, "Flag");
        var key = (side < 0 ? "flag L" : "flag R", Packed(colour), (int)MathF.Round(z * 100f), 0);
        if (!TryBaked(key, out Mesh? m))
        {
            var b = new MeshBuilder();
            AddFlag(b, side, z, colour);
            m = Bake(key, b, "Flag");
        }
        DrawOn(flag, m);
    }

    private static void AddFlag(MeshBuilder b, int side, float z, Color colour) =>
        b.At(new Vector3(side * (HalfWidth + 1.2f), 0f, z))
            .WithColor(LineWhite).Cylinder(new Vector3(0f, 1.5f, 0f), 0.06f, 3f, 10)
            .WithColor(colour).Box(new Vector3(-side * 0.5f, 2.6f, 0f), new Vector3(0.9f, 0.6f, 0.05f));

    public static void Board(Transform parent, int side, float z0, float z1, Color colour)
    {
        if (SegmentBatch.Decoration(parent, out MeshBuilder? batch))
        {
            if (batch is not null) AddBoard(batch, side, z0, z1, colour);
            return;
        }
        GameObject board = Decor(parent, "Advertising board");
        var key = (side < 0 ? "board L" : "board R", Packed(colour), (int)MathF.Round(z0 * 100f), (int)MathF.Round(z1 * 100f));
        if (!TryBaked(key, out Mesh? m))
        {
            var b = new MeshBuilder();
            AddBoard(b, side, z0, z1, colour);
            m = Bake(key, b, "Board");
        }
        DrawOn(board, m);
    }

    private static void AddBoard(MeshBuilder b, int side, float z0, float z1, Color colour) =>
        b.At(new Vector3(side * (HalfWidth + 1f), 0f, (z0 + z1) * 0.5f))
            .WithColor(colour).Box(new Vector3(0f, 0.45f, 0f), new Vector3(0.15f, 0.9f, z1 - z0))
            .WithColor(LineWhite).Box(new Vector3(0f, 0.92f, 0f), new Vector3(0.17f, 0.06f, z1 - z0));

    /// <summary>
    /// While a segment is built, the pieces laid on the segment itself that never move are gathered
    /// into two meshes baked once per segment kind (its name): the decoration beside the pitch (on
    /// one object tagged for the layout helpers, at the segment's origin as each piece's was) and the
    /// markings on it (touchlines, kerbs, lines). A track of thirty segments would otherwise hold some
    /// three hundred drawn objects that do nothing else. Pieces under a child (a group that shows by
    /// level or energy) stay objects of their own.
    /// </summary>
    public sealed class SegmentBatch : IDisposable
    {
        [ThreadStatic] private static SegmentBatch? s_open;

        private readonly SegmentBatch? _outer;
        private readonly Transform _root;
        private readonly string _kind;
        // null when the segment kind's meshes are baked already: the pieces are then only skipped
        private readonly MeshBuilder? _decoration, _markings;
        private Mesh? _decorationMesh, _markingsMesh;

        private SegmentBatch(Transform root, string kind)
        {
            _root = root;
            _kind = kind;
            _outer = s_open;
            bool baked = TryBaked(("decoration " + kind, 0, 0, 0), out _decorationMesh)
                & TryBaked(("markings " + kind, 0, 0, 0), out _markingsMesh);
            if (!baked)
            {
                _decoration = new MeshBuilder();
                _markings = new MeshBuilder();
            }
            s_open = this;
        }

        /// <summary>Gathers the fixed pieces laid on <paramref name="root"/> (a segment of kind <paramref name="kind"/>) until finished.</summary>
        public static SegmentBatch Open(Transform root, string kind) => new(root, kind);

        /// <summary>Whether a decoration piece on <paramref name="parent"/> goes into the open batch; <paramref name="builder"/> is null when it is baked already.</summary>
        public static bool Decoration(Transform parent, out MeshBuilder? builder)
        {
            SegmentBatch? open = s_open;
            builder = open?._decoration;
            return open is not null && ReferenceEquals(open._root, parent);
        }

        /// <summary>Whether a marking on <paramref name="parent"/> goes into the open batch; <paramref name="builder"/> is null when it is baked already.</summary>
        public static bool Markings(Transform parent, out MeshBuilder? builder)
        {
            SegmentBatch? open = s_open;
            builder = open?._markings;
            return open is not null && ReferenceEquals(open._root, parent);
        }

        /// <summary>Closes the batch without drawing anything (a build that failed part-way bakes nothing for its kind).</summary>
        public void Dispose() => s_open = _outer;

        /// <summary>Closes the batch and draws what it gathered, baking it for the kind the first time.</summary>
        public void Finish()
        {
            Dispose();
            if (_decoration is not null) _decorationMesh = Bake(("decoration " + _kind, 0, 0, 0), _decoration, "Decoration");
            if (_markings is not null) _markingsMesh = Bake(("markings " + _kind, 0, 0, 0), _markings, "Markings");
            if (_decorationMesh is { vertexCount: > 0 }) DrawOn(Decor(_root, "Decoration"), _decorationMesh);
            if (_markingsMesh is { vertexCount: > 0 })
            {
                var markings = new GameObject("Pitch markings", 4);
                markings.transform.SetParent(_root, false);
                DrawOn(markings, _markingsMesh);
            }
        }
    }

    /// <summary>The usual dressing of a segment: boards on both sides, flags at the ends, a stand on one side.</summary>
    public static void Dress(Transform parent, float z0, float z1, int standSide, Color boardColour)
    {
        Board(parent, -1, z0 + 1f, z1 - 1f, boardColour);
        Board(parent, 1, z0 + 1f, z1 - 1f, boardColour);
        Flag(parent, -1, z0 + 0.5f, Color.Hex("#FFD23F"));
        Flag(parent, 1, z0 + 0.5f, Color.Hex("#3D8BFF"));
        if (standSide != 0) Stand(parent, standSide, z0 + 2f, z1 - 2f);
    }
}
