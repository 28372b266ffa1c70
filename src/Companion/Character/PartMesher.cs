using System.Numerics;
using Companion.Platform;

namespace Companion.Character;

/// <summary>Turns parts into triangles: every shape is a profile turned about its axis.</summary>
public static class PartMesher
{
    /// <summary>Segments around a shape: more for big parts, whose outline shows, fewer for small ones.</summary>
    private static int Segments(float size) => Math.Clamp((int)MathF.Round(size * 150f), 12, 32);

    /// <summary>The face texture spans this share of the head's width either way from its centre.</summary>
    public const float FaceSpan = 0.95f;

    public static void Add(MeshData mesh, ModelPart part, int bone, Skeleton? skeleton = null)
    {
        switch (part.Kind)
        {
            case ShapeKind.Limb:
                Limb(mesh, part, bone, skeleton ?? throw new ArgumentException($"the limb {part.Name} needs its skeleton"));
                break;
            case ShapeKind.Ellipsoid:
                Ellipsoid(mesh, part, bone);
                break;
            case ShapeKind.FaceCap:
                FaceCap(mesh, part, bone);
                break;
            case ShapeKind.Torus:
                Torus(mesh, part, bone);
                break;
            case ShapeKind.HairShell:
                HairShell(mesh, part, bone);
                break;
            default:
                Lathe(mesh, part, bone, Profile(part));
                break;
        }
    }

    private static List<Vector2> Profile(ModelPart p)
    {
        // (radius, height along the axis from Start to End); heights can go below 0 and past the length for round caps.
        float len = Vector3.Distance(p.Start, p.End);
        var pts = new List<Vector2>();
        switch (p.Kind)
        {
            case ShapeKind.Capsule:
                for (int i = 0; i <= 6; i++)
                {
                    float a = MathF.PI / 2 * i / 6;
                    pts.Add(new Vector2(p.Radius * MathF.Sin(a), -p.Radius * MathF.Cos(a)));
                }
                for (int i = 1; i <= 3; i++)
                {
                    float t = i / 4f;
                    pts.Add(new Vector2(p.Radius + (p.Radius2 - p.Radius) * t, len * t));
                }
                for (int i = 0; i <= 6; i++)
                {
                    float a = MathF.PI / 2 * i / 6;
                    pts.Add(new Vector2(p.Radius2 * MathF.Cos(a), len + p.Radius2 * MathF.Sin(a)));
                }
                break;
            case ShapeKind.Cone:
                for (int i = 0; i <= 4; i++)
                {
                    float a = MathF.PI / 2 * i / 4;
                    pts.Add(new Vector2(p.Radius * MathF.Sin(a), -p.Radius * 0.35f * MathF.Cos(a)));
                }
                for (int i = 1; i <= 6; i++)
                {
                    float t = i / 7f;
                    // Slightly convex sides read as a soft spike rather than a needle.
                    float r = p.Radius * (1 - t) * (1 + 0.35f * t);
                    pts.Add(new Vector2(Math.Max(r, 0.004f), len * t));
                }
                pts.Add(new Vector2(0.006f, len * 0.97f));
                pts.Add(new Vector2(0, len));
                break;
            default: // Flare
                float lip = Math.Min(p.Radius, p.Radius2) * 0.12f + 0.004f;
                pts.Add(new Vector2(0, 0));
                pts.Add(new Vector2(p.Radius * 0.7f, 0));
                pts.Add(new Vector2(p.Radius, lip * 0.5f));
                for (int i = 1; i <= 5; i++)
                {
                    float t = i / 6f;
                    float e = t * t * 0.4f + t * 0.6f;
                    pts.Add(new Vector2(p.Radius + (p.Radius2 - p.Radius) * e, len * t));
                }
                pts.Add(new Vector2(p.Radius2, len - lip));
                pts.Add(new Vector2(p.Radius2 - lip, len));
                pts.Add(new Vector2(0, len));
                break;
        }
        return pts;
    }

    private static void Basis(ModelPart p, out Vector3 axis, out Vector3 u, out Vector3 w)
    {
        var d = p.End - p.Start;
        axis = d.LengthSquared() < 1e-12f ? Vector3.UnitY : Vector3.Normalize(d);
        var reference = MathF.Abs(axis.Z) < 0.9f ? Vector3.UnitZ : Vector3.UnitX;
        // u lies across (x-like), w front to back (z-like).
        w = Vector3.Normalize(reference - axis * Vector3.Dot(reference, axis));
        u = Vector3.Cross(axis, w);
        if (p.Twist != 0)
        {
            var q = Quaternion.CreateFromAxisAngle(axis, p.Twist * MathF.PI / 180f);
            u = Vector3.Transform(u, q);
            w = Vector3.Transform(w, q);
        }
    }

    private static void Lathe(MeshData mesh, ModelPart p, int bone, List<Vector2> profile, int bone2 = 0, Vector3 offset2 = default, Func<float, float>? weight2 = null)
    {
        Basis(p, out var axis, out var u, out var w);
        float sx = p.Squash.X, sz = p.Squash.Y;
        int rows = profile.Count;
        int Around = Segments(Math.Max(p.Radius, p.Radius2) * Math.Max(sx, sz));
        int start = mesh.VertexCount;
        for (int j = 0; j < rows; j++)
        {
            var prev = profile[Math.Max(0, j - 1)];
            var next = profile[Math.Min(rows - 1, j + 1)];
            var tangent = next - prev;
            var n2 = Vector2.Normalize(new Vector2(tangent.Y, -tangent.X));
            if (float.IsNaN(n2.X)) n2 = new Vector2(1, 0);
            // Closed ends point along the axis.
            if (profile[j].X < 1e-5f) n2 = new Vector2(0, j == 0 ? -1 : 1);
            for (int i = 0; i <= Around; i++)
            {
                float phi = MathF.PI * 2 * i / Around;
                float c = MathF.Cos(phi), s = MathF.Sin(phi);
                var pos = p.Start + axis * profile[j].Y + (u * c * sx + w * s * sz) * profile[j].X;
                var normal = Vector3.Normalize(axis * n2.Y + (u * c / sx + w * s / sz) * n2.X);
                var uv = new Vector2(i / (float)Around * 2, j / (float)(rows - 1));
                if (weight2 == null) mesh.AddVertex(pos, normal, uv, p.Color, bone);
                else mesh.AddVertex(pos, normal, uv, p.Color, bone, bone2, weight2(profile[j].Y), offset2);
            }
        }
        Grid(mesh, start, rows, Around + 1);
    }

    /// <summary>
    /// A limb: a tube round at both ends, narrowing a little at the joint, with rows close together
    /// there. Rows within about a radius of the joint turn partly with the second bone, so the tube
    /// bends in one piece instead of two tubes cutting through each other.
    /// </summary>
    private static void Limb(MeshData mesh, ModelPart p, int bone, Skeleton skeleton)
    {
        int b2 = p.Bone2 == null ? -1 : skeleton.IndexOf(p.Bone2);
        var joint = b2 >= 0 ? skeleton.Bones[b2].Rest : p.End;
        var axis = Vector3.Normalize(p.End - p.Start);
        float len = Vector3.Distance(p.Start, p.End);
        float at = Math.Clamp(Vector3.Dot(joint - p.Start, axis), 0, len);
        float r1 = p.Radius, r2 = p.Radius2;
        float R(float h)
        {
            float t = Math.Clamp(h / len, 0, 1);
            float r = r1 + (r2 - r1) * t;
            // Slimmer at the joint, fuller over the upper half (a sleeve's puff).
            float d = (h - at) / (2.2f * MathF.Max(r1, r2));
            r *= 1 - 0.07f * MathF.Exp(-d * d * 4);
            if (p.Puff > 0 && h > 0 && h < at) r *= 1 + p.Puff * MathF.Sin(MathF.PI * h / at);
            return r;
        }
        var pts = new List<Vector2>();
        for (int i = 0; i <= 4; i++)
        {
            float a = MathF.PI / 2 * i / 4;
            pts.Add(new Vector2(r1 * MathF.Sin(a), -r1 * MathF.Cos(a)));
        }
        // Rows every half radius near the joint, further apart elsewhere.
        float near = 1.6f * MathF.Max(r1, r2);
        for (float h = 0.012f; h < len;)
        {
            pts.Add(new Vector2(R(h), h));
            h += MathF.Abs(h - at) < near ? MathF.Max(r1, r2) * 0.5f : 0.02f;
        }
        for (int i = 0; i <= 4; i++)
        {
            float a = MathF.PI / 2 * i / 4;
            pts.Add(new Vector2(r2 * MathF.Cos(a), len + r2 * MathF.Sin(a)));
        }
        if (b2 < 0)
        {
            Lathe(mesh, p, bone, pts);
            return;
        }
        float blend = 0.9f * MathF.Max(r1, r2);
        // From the first bone's space to the second's: at rest the bones are only moved, never turned.
        Lathe(mesh, p, bone, pts, b2, -skeleton.Bones[b2].Rest, h => Smooth01((h - (at - blend)) / (2 * blend)));
    }

    private static float Smooth01(float t)
    {
        t = Math.Clamp(t, 0, 1);
        return t * t * (3 - 2 * t);
    }

    private static void Ellipsoid(MeshData mesh, ModelPart p, int bone)
    {
        // Size.Y lies along Start→End, so a lock of hair can lean.
        var r = p.Size;
        Basis(p, out var axis, out var u, out var w);
        int Around = Segments(Math.Max(r.X, Math.Max(r.Y, r.Z)));
        int rows = Math.Max(8, Around * 2 / 3);
        int start = mesh.VertexCount;
        for (int j = 0; j <= rows; j++)
        {
            float theta = MathF.PI * j / rows; // 0 at the bottom
            float y = -MathF.Cos(theta), ring = MathF.Sin(theta);
            for (int i = 0; i <= Around; i++)
            {
                float phi = MathF.PI * 2 * i / Around;
                float ux = ring * MathF.Cos(phi), uz = ring * MathF.Sin(phi);
                var pos = p.Start + u * (ux * r.X) + axis * (y * r.Y) + w * (uz * r.Z);
                var normal = Vector3.Normalize(u * (ux / r.X) + axis * (y / r.Y) + w * (uz / r.Z));
                mesh.AddVertex(pos, normal, new Vector2(i / (float)Around * 2, j / (float)rows), p.Color, bone);
            }
        }
        Grid(mesh, start, rows + 1, Around + 1);
    }

    private static void FaceCap(MeshData mesh, ModelPart p, int bone)
    {
        // Rings around the forward axis out to 75 degrees; the texture maps the front flat, so
        // painted features keep their shape.
        var r = p.Size * 1.004f;
        int rings = 16, around = 36;
        float maxAngle = 68f * MathF.PI / 180f;
        int start = mesh.VertexCount;
        float span = p.Size.X * FaceSpan;
        for (int j = 0; j <= rings; j++)
        {
            float a = maxAngle * j / rings;
            for (int i = 0; i <= around; i++)
            {
                float phi = MathF.PI * 2 * i / around;
                var unit = new Vector3(MathF.Sin(a) * MathF.Cos(phi), MathF.Sin(a) * MathF.Sin(phi), MathF.Cos(a));
                var local = unit * r;
                var normal = Vector3.Normalize(unit / r);
                var uv = new Vector2(0.5f + local.X / (2 * span), 0.5f - local.Y / (2 * span));
                mesh.AddVertex(p.Start + local, normal, uv, p.Color, bone);
            }
        }
        Grid(mesh, start, rings + 1, around + 1);
    }

    /// <summary>Columns around the hair shell: enough that the fringe's points and the hairline stay smooth up close.</summary>
    public const int HairColumns = 96;

    private const int HairOuterRows = 11, HairLipRows = 4, HairInnerRows = 3;

    /// <summary>
    /// The hair shell: an outer surface from the crown down to the hairline, a rounded lip, and an
    /// inner surface back up under it, all one grid so the edge has no seam. The inner surface lies
    /// inside the head except where the hair stands off it (a bob's ends).
    /// </summary>
    private static void HairShell(MeshData mesh, ModelPart p, int bone)
    {
        var hair = p.Hair ?? new HairShape { VolumeSize = p.Size * 1.05f };
        var r = p.Size;
        float radius = MathF.Max(r.X, MathF.Max(r.Y, r.Z));
        int cols = HairColumns;
        int rows = HairOuterRows + 1 + (HairLipRows - 1) + HairInnerRows + 1;
        var grid = new Vector3[rows * (cols + 1)];
        float toRad = MathF.PI / 180;
        for (int i = 0; i <= cols; i++)
        {
            float phi = -MathF.PI + 2 * MathF.PI * (i % cols) / cols;
            float edge = hair.Edge(phi) * toRad;
            float flare = hair.Flare * HairShape.Smooth(35, 80, MathF.Abs(phi) / toRad);
            float Outer(float theta)
            {
                var u = Dir(theta, phi);
                float head = HeadDistance(u, r);
                float skin = head + hair.Lift * radius;
                float volume = MathF.Max(VolumeDistance(u, hair.VolumeOffset, hair.VolumeSize), skin);
                float close = HairShape.Smooth(edge - 30 * toRad, edge, theta) * (1 - flare);
                return volume + (skin - volume) * close;
            }
            float Inner(float theta, float outer) => MathF.Max(HeadDistance(Dir(theta, phi), r) * 0.96f, outer - 0.09f * radius);
            int row = 0;
            void Put(float theta, float d) => grid[row++ * (cols + 1) + i] = Dir(theta, phi) * d;
            for (int j = 0; j <= HairOuterRows; j++)
            {
                // Rows crowd toward the edge, where the shape changes most.
                float s = j / (float)HairOuterRows;
                float theta = edge * (1 - (1 - s) * (1 - s) * 0.5f - (1 - s) * 0.5f);
                Put(theta, Outer(theta));
            }
            float dOut = Outer(edge), dIn = Inner(edge, dOut);
            float mid = (dOut + dIn) / 2, half = (dOut - dIn) / 2;
            for (int k = 1; k < HairLipRows; k++)
            {
                float a = MathF.PI * k / HairLipRows;
                Put(edge + half / mid * MathF.Sin(a), mid + half * MathF.Cos(a));
            }
            for (int j = 0; j <= HairInnerRows; j++)
            {
                float theta = edge * (1 - j / (float)HairInnerRows);
                Put(theta, Inner(theta, Outer(theta)));
            }
        }
        int start = mesh.VertexCount;
        for (int j = 0; j < rows; j++)
        {
            for (int i = 0; i <= cols; i++)
            {
                var at = grid[j * (cols + 1) + i];
                var down = grid[Math.Min(rows - 1, j + 1) * (cols + 1) + i] - grid[Math.Max(0, j - 1) * (cols + 1) + i];
                var across = grid[j * (cols + 1) + (i + 1) % cols] - grid[j * (cols + 1) + (i + cols - 1) % cols];
                var n = Vector3.Cross(down, across);
                // At the crown the columns meet in one point.
                n = n.LengthSquared() < 1e-12f ? (j < rows / 2 ? Vector3.UnitY : -Vector3.UnitY) : Vector3.Normalize(n);
                // The outline follows only the outer surface: pushed out at the lip or inside, it would show through the forehead.
                var color = j < HairOuterRows ? p.Color : p.Color with { A = 0 };
                mesh.AddVertex(p.Start + at, n, new Vector2(i / (float)cols * 2, j / (float)(rows - 1)), color, bone);
            }
        }
        Grid(mesh, start, rows, cols + 1);
    }

    /// <summary>A direction from the head centre: <paramref name="theta"/> from the top, <paramref name="phi"/> round from the front toward +x.</summary>
    private static Vector3 Dir(float theta, float phi) => new(MathF.Sin(theta) * MathF.Sin(phi), MathF.Cos(theta), MathF.Sin(theta) * MathF.Cos(phi));

    /// <summary>How far the ellipsoid of radii <paramref name="r"/> around the origin reaches along the unit direction <paramref name="u"/>.</summary>
    internal static float HeadDistance(Vector3 u, Vector3 r) => 1 / (u / r).Length();

    /// <summary>How far the ellipsoid of radii <paramref name="size"/> around <paramref name="centre"/> (which it contains) reaches along <paramref name="u"/> from the origin.</summary>
    private static float VolumeDistance(Vector3 u, Vector3 centre, Vector3 size)
    {
        var us = u / size;
        var cs = centre / size;
        float a = Vector3.Dot(us, us), b = Vector3.Dot(us, cs), c = Vector3.Dot(cs, cs) - 1;
        float disc = b * b - a * c;
        return disc <= 0 ? 0 : (b + MathF.Sqrt(disc)) / a;
    }

    private static void Torus(MeshData mesh, ModelPart p, int bone)
    {
        Basis(p, out var axis, out var u, out var w);
        int rows = 10;
        int Around = Segments(p.Radius + p.Radius2);
        int start = mesh.VertexCount;
        for (int j = 0; j <= rows; j++)
        {
            float t = MathF.PI * 2 * j / rows;
            for (int i = 0; i <= Around; i++)
            {
                float phi = MathF.PI * 2 * i / Around;
                var radial = u * MathF.Cos(phi) + w * MathF.Sin(phi);
                var n = radial * MathF.Cos(t) + axis * MathF.Sin(t);
                var pos = p.Start + radial * p.Radius + n * p.Radius2;
                mesh.AddVertex(pos, Vector3.Normalize(n), new Vector2(i / (float)Around, j / (float)rows), p.Color, bone);
            }
        }
        Grid(mesh, start, rows + 1, Around + 1);
    }

    private static void Grid(MeshData mesh, int start, int rows, int cols)
    {
        for (int j = 0; j < rows - 1; j++)
        {
            for (int i = 0; i < cols - 1; i++)
            {
                int a = start + j * cols + i, b = a + 1, c = a + cols, d = c + 1;
                // Counter-clockwise seen from outside.
                mesh.Indices.Add(a); mesh.Indices.Add(c); mesh.Indices.Add(b);
                mesh.Indices.Add(b); mesh.Indices.Add(c); mesh.Indices.Add(d);
            }
        }
    }
}
