/*
 * Small mutable value types for colours, rectangles and integer vectors, plus stateless float
 * helpers in Mathf. Color computes in floats and Color32 holds bytes; the implicit conversions
 * between them go through Color.ToByte and Color.FromBytes, so clamping and rounding live in one
 * place. Equality is exact, component by component, so values from float arithmetic can differ in
 * the last bit; Mathf.Approximately is the tolerant test for single floats. SmoothDamp is the one
 * helper that needs memory between calls, and the caller holds it in a ref argument.
 */
using System.Globalization;
using System.Numerics;
using System.Runtime.CompilerServices;

namespace Quorvel.Engine;

/// <summary>An RGBA colour with float channels in 0..1.</summary>
public struct Color : IEquatable<Color>
{
    /// <summary>
    /// Nothing clamps the channels on construction or assignment, so arithmetic can carry values
    /// outside 0..1 until ToByte clamps them. A default Color is all zeros and equals clear, not
    /// black.
    /// </summary>
    public float r;
    public float g;
    public float b;
    public float a;

    public Color(float r, float g, float b, float a = 1f)
    {
        this.r = r;
        this.g = g;
        this.b = b;
        this.a = a;
    }

    public static Color white => new(1f, 1f, 1f, 1f);
    public static Color black => new(0f, 0f, 0f, 1f);
    public static Color clear => new(0f, 0f, 0f, 0f);
    public static Color red => new(1f, 0f, 0f, 1f);
    public static Color green => new(0f, 1f, 0f, 1f);
    public static Color blue => new(0f, 0f, 1f, 1f);
    public static Color gray => new(0.5f, 0.5f, 0.5f, 1f);

    public static Color FromBytes(byte r, byte g, byte b, byte a = 255) => new(r / 255f, g / 255f, b / 255f, a / 255f);

    public readonly Color WithAlpha(float alpha) => new(r, g, b, alpha);

    /// <summary>
    /// Alpha is blended like the other channels, without premultiplying. Halfway from red to clear
    /// is (0.5, 0, 0, 0.5), so the red darkens as it fades; to fade without darkening, blend
    /// towards the same colour with alpha 0.
    /// </summary>
    public static Color Lerp(Color from, Color to, float t)
    {
        t = Mathf.Clamp01(t);
        return new Color(from.r + ((to.r - from.r) * t), from.g + ((to.g - from.g) * t), from.b + ((to.b - from.b) * t), from.a + ((to.a - from.a) * t));
    }

    /// <summary>
    /// Tints channel by channel, alpha included: white leaves the other colour unchanged, and two
    /// alphas of 0.5 give 0.25.
    /// </summary>
    public static Color operator *(Color x, Color y) => new(x.r * y.r, x.g * y.g, x.b * y.b, x.a * y.a);

    public static bool operator ==(Color x, Color y) => x.Equals(y);

    public static bool operator !=(Color x, Color y) => !x.Equals(y);

    public readonly byte rByte => ToByte(r);
    public readonly byte gByte => ToByte(g);
    public readonly byte bByte => ToByte(b);
    public readonly byte aByte => ToByte(a);

    /// <summary>
    /// Clamping comes first so that the cast cannot go out of range: 1.2 gives 255 and -0.3 gives
    /// 0. Rounding instead of truncating lets every byte survive FromBytes and back. Exact halves
    /// go to the even number, so 0.5 becomes 127.5 and then 128.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static byte ToByte(float v) => (byte)MathF.Round(Mathf.Clamp01(v) * 255f);

    /// <summary>Parses "#RRGGBB", "#RRGGBBAA" or "RRGGBB[AA]".</summary>
    public static bool TryParseHex(string? text, out Color color)
    {
        // Set before any check, so a caller that ignores a false result still gets opaque white.
        color = white;
        if (string.IsNullOrEmpty(text))
        {
            return false;
        }

        ReadOnlySpan<char> s = text.AsSpan().Trim();
        if (s.Length > 0 && s[0] == '#')
        {
            s = s[1..];
        }

        // The length test runs before the parse because shorter numbers would parse too; eight hex
        // digits are the most a uint holds.
        if ((s.Length != 6 && s.Length != 8) || !uint.TryParse(s, NumberStyles.HexNumber, CultureInfo.InvariantCulture, out uint v))
        {
            return false;
        }

        if (s.Length == 6)
        {
            // Six digits carry no alpha, so they move up one byte and an opaque alpha fills the
            // gap: FF8000 becomes FF8000FF. Both forms then unpack the same way below.
            v = (v << 8) | 0xFF;
        }

        color = FromBytes((byte)(v >> 24), (byte)(v >> 16), (byte)(v >> 8), (byte)v);
        return true;
    }

    /// <summary>
    /// Writes all four channels, so TryParseHex reads the text back through its eight-digit form.
    /// Channels are clamped and rounded to bytes on the way, so a colour may not return exactly
    /// equal.
    /// </summary>
    public readonly string ToHex() => $"#{rByte:X2}{gByte:X2}{bByte:X2}{aByte:X2}";

    public readonly bool Equals(Color other) => r == other.r && g == other.g && b == other.b && a == other.a;

    public override readonly bool Equals(object? obj) => obj is Color c && Equals(c);

    public override readonly int GetHashCode() => HashCode.Combine(r, g, b, a);

    public override readonly string ToString() => string.Create(CultureInfo.InvariantCulture, $"RGBA({r:0.###}, {g:0.###}, {b:0.###}, {a:0.###})");
}

/// <summary>An axis-aligned rectangle, y up: (x, y) is the bottom-left corner.</summary>
public struct Rect : IEquatable<Rect>
{
    public float x;
    public float y;
    public float width;
    public float height;

    public Rect(float x, float y, float width, float height)
    {
        this.x = x;
        this.y = y;
        this.width = width;
        this.height = height;
    }

    /// <summary>
    /// Stores a size, not the far corner, so corners given in the wrong order produce a negative
    /// width or height, and such a rectangle contains no point.
    /// </summary>
    public static Rect MinMax(float xMin, float yMin, float xMax, float yMax) => new(xMin, yMin, xMax - xMin, yMax - yMin);

    public readonly float xMin => x;
    public readonly float yMin => y;
    /// <summary>
    /// The far edges are worked out on each read, so changing x or y moves the whole rectangle and
    /// keeps its size.
    /// </summary>
    public readonly float xMax => x + width;
    public readonly float yMax => y + height;
    public readonly Vector2 min => new(x, y);
    public readonly Vector2 max => new(x + width, y + height);
    public readonly Vector2 center => new(x + (width * 0.5f), y + (height * 0.5f));
    public readonly Vector2 size => new(width, height);

    /// <summary>
    /// The left and bottom edges count as inside, the right and top edges do not. With x 0 and
    /// width 10, 0 is inside and 10 is not, so a point on the border of two adjoining rectangles
    /// belongs to one of them.
    /// </summary>
    public readonly bool Contains(Vector2 p) => p.X >= x && p.X < x + width && p.Y >= y && p.Y < y + height;

    /// <summary>
    /// Strict comparisons mean that rectangles which only share an edge or a corner do not overlap.
    /// </summary>
    public readonly bool Overlaps(Rect o) => o.xMax > xMin && o.xMin < xMax && o.yMax > yMin && o.yMin < yMax;

    public static Rect Intersect(Rect a, Rect b)
    {
        float x0 = MathF.Max(a.xMin, b.xMin);
        float y0 = MathF.Max(a.yMin, b.yMin);
        float x1 = MathF.Min(a.xMax, b.xMax);
        float y1 = MathF.Min(a.yMax, b.yMax);
        // Without a common area the subtraction would give a negative size, so the result is an
        // empty rectangle at (x0, y0). For x spans 0..10 and 20..30, x0 is 20 and x1 is 10, giving
        // width 0 at x 20.
        return x1 <= x0 || y1 <= y0 ? new Rect(x0, y0, 0f, 0f) : MinMax(x0, y0, x1, y1);
    }

    public readonly bool Equals(Rect other) => x == other.x && y == other.y && width == other.width && height == other.height;

    public override readonly bool Equals(object? obj) => obj is Rect r && Equals(r);

    public override readonly int GetHashCode() => HashCode.Combine(x, y, width, height);

    public static bool operator ==(Rect a, Rect b) => a.Equals(b);

    public static bool operator !=(Rect a, Rect b) => !a.Equals(b);

    public override readonly string ToString() => string.Create(CultureInfo.InvariantCulture, $"Rect({x}, {y}, {width}, {height})");
}

/// <summary>Float helpers in the shape game code expects.</summary>
public static class Mathf
{
    public const float PI = MathF.PI;
    public const float Deg2Rad = MathF.PI / 180f;
    public const float Rad2Deg = 180f / MathF.PI;
    /// <summary>
    /// The smallest positive float, far too small to serve as a general tolerance; Approximately
    /// uses it only as a floor near zero.
    /// </summary>
    public const float Epsilon = 1.401298E-45f;

    /// <summary>
    /// Does not throw when min exceeds max, and NaN passes through because both comparisons are
    /// false.
    /// </summary>
    public static float Clamp(float v, float min, float max) => v < min ? min : (v > max ? max : v);

    public static int Clamp(int v, int min, int max) => v < min ? min : (v > max ? max : v);

    public static float Clamp01(float v) => v < 0f ? 0f : (v > 1f ? 1f : v);

    public static float Lerp(float a, float b, float t) => a + ((b - a) * Clamp01(t));

    public static float LerpUnclamped(float a, float b, float t) => a + ((b - a) * t);

    /// <summary>
    /// Equal ends would divide by zero, so they give 0. Reversed ends work: from 20 to 10, the
    /// value 15 gives 0.5.
    /// </summary>
    public static float InverseLerp(float a, float b, float v) => a != b ? Clamp01((v - a) / (b - a)) : 0f;

    /// <summary>
    /// Lands exactly on the target once it is within reach, so it never overshoots: from 0 to 10 by
    /// 3 gives 3, 6, 9, 10. A negative maxDelta moves away from the target.
    /// </summary>
    public static float MoveTowards(float current, float target, float maxDelta) =>
        MathF.Abs(target - current) <= maxDelta ? target : current + (MathF.Sign(target - current) * maxDelta);

    /// <summary>
    /// The tolerance grows with the larger magnitude: about 0.001 at 1000, but only 1E-13 between 0
    /// and 1E-07, which therefore do not match. The Epsilon floor lets two zeros pass the strict
    /// comparison.
    /// </summary>
    public static bool Approximately(float a, float b) =>
        MathF.Abs(b - a) < MathF.Max(1E-06f * MathF.Max(MathF.Abs(a), MathF.Abs(b)), Epsilon * 8f);

    /// <summary>Critically damped smoothing toward a target; the velocity is the caller's state between frames.</summary>
    public static float SmoothDamp(float current, float target, ref float currentVelocity, float smoothTime, float maxSpeed, float deltaTime)
    {
        // The lower bound keeps omega finite when the caller passes zero or a negative time.
        smoothTime = MathF.Max(0.0001f, smoothTime);
        float omega = 2f / smoothTime;
        float x = omega * deltaTime;
        float exp = 1f / (1f + x + (0.48f * x * x) + (0.235f * x * x * x));
        float change = current - target;
        float originalTo = target;
        float maxChange = maxSpeed * smoothTime;
        // Limits speed by shortening the distance, then aims at a nearer temporary target. From 0
        // to 100 with maxSpeed 10 and smoothTime 1, change becomes -10 and the target 10. An
        // infinite maxSpeed leaves change as it is.
        change = Clamp(change, -maxChange, maxChange);
        target = current - change;
        // Must read the velocity before the next line overwrites it; both the new velocity and the
        // output depend on this value.
        float temp = (currentVelocity + (omega * change)) * deltaTime;
        currentVelocity = (currentVelocity - (omega * temp)) * exp;
        float output = target + ((change + temp) * exp);
        // Tests against the real target, not the shortened one. Both sides are true when rising
        // past it and both false when falling to or below it.
        if ((originalTo - current > 0f) == (output > originalTo))
        {
            // Arriving stops the motion; dividing by the frame time would give NaN on a frame of no time.
            output = originalTo;
            currentVelocity = 0f;
        }

        return output;
    }

    public static float SmoothDamp(float current, float target, ref float currentVelocity, float smoothTime, float deltaTime) =>
        SmoothDamp(current, target, ref currentVelocity, smoothTime, float.PositiveInfinity, deltaTime);

    /// <summary>
    /// The floor makes negative input wrap upwards: Repeat(-1, 5) is -1 + 5 = 4. The clamp catches
    /// rounding that lands just outside the range. Expects a positive length.
    /// </summary>
    public static float Repeat(float t, float length) => Clamp(t - (MathF.Floor(t / length) * length), 0f, length);

    public static float PingPong(float t, float length)
    {
        // One period is up and back, hence twice the length. With length 3, t = 4 gives 3 - |4 -
        // 3| = 2, on the way down.
        t = Repeat(t, length * 2f);
        return length - MathF.Abs(t - length);
    }
}

/// <summary>An RGBA colour with 8-bit channels, as meshes store it.</summary>
public struct Color32 : IEquatable<Color32>
{
    public byte r;
    public byte g;
    public byte b;
    public byte a;

    public Color32(byte r, byte g, byte b, byte a)
    {
        this.r = r;
        this.g = g;
        this.b = b;
        this.a = a;
    }

    public static Color32 white => new(255, 255, 255, 255);

    /// <summary>
    /// Loses precision: 0.5 becomes 128, which converts back to about 0.502, so a Color may not
    /// equal itself after the round trip. A Color32 does survive the trip through Color.
    /// </summary>
    public static implicit operator Color32(Color c) => new(c.rByte, c.gByte, c.bByte, c.aByte);

    public static implicit operator Color(Color32 c) => Color.FromBytes(c.r, c.g, c.b, c.a);

    public readonly bool Equals(Color32 other) => r == other.r && g == other.g && b == other.b && a == other.a;

    public override readonly bool Equals(object? obj) => obj is Color32 c && Equals(c);

    public override readonly int GetHashCode() => HashCode.Combine(r, g, b, a);

    public static bool operator ==(Color32 x, Color32 y) => x.Equals(y);

    public static bool operator !=(Color32 x, Color32 y) => !x.Equals(y);

    public override readonly string ToString() => $"RGBA32({r}, {g}, {b}, {a})";
}

/// <summary>A pair of 32-bit integers (a cell, a pixel size).</summary>
public struct Vector2Int : IEquatable<Vector2Int>
{
    public int x;
    public int y;

    public Vector2Int(int x, int y)
    {
        this.x = x;
        this.y = y;
    }

    public static Vector2Int zero => new(0, 0);

    public static Vector2Int operator +(Vector2Int a, Vector2Int b) => new(a.x + b.x, a.y + b.y);

    public static Vector2Int operator -(Vector2Int a, Vector2Int b) => new(a.x - b.x, a.y - b.y);

    public static bool operator ==(Vector2Int a, Vector2Int b) => a.x == b.x && a.y == b.y;

    /// <summary>
    /// This operator and both Equals methods defer to ==, so a change to equality belongs there,
    /// with GetHashCode kept in step.
    /// </summary>
    public static bool operator !=(Vector2Int a, Vector2Int b) => !(a == b);

    public readonly bool Equals(Vector2Int other) => this == other;

    public override readonly bool Equals(object? obj) => obj is Vector2Int v && this == v;

    public override readonly int GetHashCode() => HashCode.Combine(x, y);

    public override readonly string ToString() => $"({x}, {y})";
}

/// <summary>Three 32-bit integers (cube coordinates).</summary>
public struct Vector3Int : IEquatable<Vector3Int>
{
    public int x;
    public int y;
    public int z;

    /// <summary>
    /// Stores any three values; no relation between them, such as a zero sum, is checked. Adding or
    /// subtracting two zero-sum triples keeps the sum at zero: (1, -1, 0) + (0, -1, 1) = (1, -2,
    /// 1).
    /// </summary>
    public Vector3Int(int x, int y, int z)
    {
        this.x = x;
        this.y = y;
        this.z = z;
    }

    public static Vector3Int operator +(Vector3Int a, Vector3Int b) => new(a.x + b.x, a.y + b.y, a.z + b.z);

    public static Vector3Int operator -(Vector3Int a, Vector3Int b) => new(a.x - b.x, a.y - b.y, a.z - b.z);

    public static bool operator ==(Vector3Int a, Vector3Int b) => a.x == b.x && a.y == b.y && a.z == b.z;

    public static bool operator !=(Vector3Int a, Vector3Int b) => !(a == b);

    public readonly bool Equals(Vector3Int other) => this == other;

    public override readonly bool Equals(object? obj) => obj is Vector3Int v && this == v;

    public override readonly int GetHashCode() => HashCode.Combine(x, y, z);

    public override readonly string ToString() => $"({x}, {y}, {z})";
}
