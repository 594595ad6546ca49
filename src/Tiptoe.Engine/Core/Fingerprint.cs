using System.Numerics;
using System.Runtime.CompilerServices;

namespace Tiptoe.Engine;

/// <summary>
/// A 64-bit fingerprint built up from values: two equal fingerprints mean, to any practical certainty,
/// equal inputs. The window keeps its last picture while a frame's fingerprint stays the same; work
/// built from the physics (a guard's cone) is kept while its inputs' fingerprint does.
/// </summary>
public struct Fingerprint
{
    private const ulong Prime = 0x100000001B3UL;
    private ulong value;

    public static Fingerprint Start() => new() { value = 0xCBF29CE484222325UL };

    public readonly ulong Value => value;

    /// <summary>Adds one value; every other overload comes down to this.</summary>
    public void Add(int v)
    {
        value = (value ^ (uint)v) * Prime;
        value ^= value >> 29;
    }

    public void Add(bool v) => Add(v ? 1 : 0);
    public void Add(float v) => Add(BitConverter.SingleToInt32Bits(v));
    public void Add(ulong v) => Add((long)v);

    public void Add(long v)
    {
        Add((int)v);
        Add((int)(v >> 32));
    }

    /// <summary>The raw bytes of a run of plain values, eight at a time: tens of thousands of vertices in a blink.</summary>
    public void AddBytes<T>(ReadOnlySpan<T> values) where T : unmanaged
    {
        var bytes = System.Runtime.InteropServices.MemoryMarshal.AsBytes(values);
        var words = System.Runtime.InteropServices.MemoryMarshal.Cast<byte, ulong>(bytes);
        ulong v = value;
        foreach (ulong w in words)
        {
            v = (v ^ w) * Prime;
            v ^= v >> 29;
        }
        value = v;
        for (int i = words.Length * sizeof(ulong); i < bytes.Length; i++) Add(bytes[i]);
        Add(bytes.Length);
    }

    /// <summary>Which object, not what it holds (its own version numbers say that).</summary>
    public void AddIdentity(object? o) => Add(o == null ? 0 : RuntimeHelpers.GetHashCode(o));

    public void Add(string? s) => Add(s == null ? -1 : string.GetHashCode(s, StringComparison.Ordinal) ^ s.Length << 20);

    public void Add(Vector2 v) { Add(v.X); Add(v.Y); }

    public void Add(Vector3 v) { Add(v.X); Add(v.Y); Add(v.Z); }

    public void Add(Quaternion q) { Add(q.X); Add(q.Y); Add(q.Z); Add(q.W); }

    public void Add(Color c) { Add(c.R); Add(c.G); Add(c.B); Add(c.A); }

    public void Add(Rect r) { Add(r.X); Add(r.Y); Add(r.Width); Add(r.Height); }

    public void Add(in Matrix3x2 m)
    {
        Add(m.M11); Add(m.M12); Add(m.M21); Add(m.M22); Add(m.M31); Add(m.M32);
    }

    public void Add(in Matrix4x4 m)
    {
        Add(m.M11); Add(m.M12); Add(m.M13); Add(m.M14);
        Add(m.M21); Add(m.M22); Add(m.M23); Add(m.M24);
        Add(m.M31); Add(m.M32); Add(m.M33); Add(m.M34);
        Add(m.M41); Add(m.M42); Add(m.M43); Add(m.M44);
    }
}
