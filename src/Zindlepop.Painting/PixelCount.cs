using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;
using System.Runtime.Intrinsics.X86;
using Zindlepop.Engine;

namespace Zindlepop.Painting;

/// <summary>
/// Counting painted pixels: RGB neither (0, 0, 0) nor (220, 220, 220), alpha ignored, on the picture
/// halved N times. One halving averages 2 x 2 pixels with rounding, per channel; an odd size rounds
/// up and the last row or column is repeated.
/// </summary>
public static class PixelCount
{
    const uint RgbMask = 0x00FFFFFF;
    const uint Unpainted = 0x00DCDCDC; // (220, 220, 220)

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool IsPainted(uint rgba)
    {
        uint rgb = rgba & RgbMask;
        return rgb != 0 && rgb != Unpainted;
    }

    public static bool IsPainted(Color32 c) => IsPainted(Unsafe.As<Color32, uint>(ref c));

    /// <summary>Size after one halving.</summary>
    public static int Half(int n) => n <= 1 ? 1 : (n + 1) >> 1;

    public static int SizeAfter(int n, int steps)
    {
        for (int i = 0; i < steps; i++) n = Half(n);
        return n;
    }

    /// <summary>Painted pixels of a run (vectorised).</summary>
    public static int CountPainted(ReadOnlySpan<uint> px)
    {
        int i = 0, unpainted = 0;
        if (Vector256.IsHardwareAccelerated && px.Length >= 8)
        {
            var mask = Vector256.Create(RgbMask);
            var gray = Vector256.Create(Unpainted);
            var acc = Vector256<uint>.Zero;
            ref uint p0 = ref MemoryMarshal.GetReference(px);
            int n = px.Length - 8;
            for (; i <= n; i += 8)
            {
                var v = Vector256.LoadUnsafe(ref p0, (nuint)i) & mask;
                // Each matching lane is all ones; subtracting it adds one.
                acc -= Vector256.Equals(v, Vector256<uint>.Zero) | Vector256.Equals(v, gray);
            }
            unpainted = (int)Vector256.Sum(acc);
        }
        else if (Vector128.IsHardwareAccelerated && px.Length >= 4)
        {
            var mask = Vector128.Create(RgbMask);
            var gray = Vector128.Create(Unpainted);
            var acc = Vector128<uint>.Zero;
            ref uint p0 = ref MemoryMarshal.GetReference(px);
            int n = px.Length - 4;
            for (; i <= n; i += 4)
            {
                var v = Vector128.LoadUnsafe(ref p0, (nuint)i) & mask;
                acc -= Vector128.Equals(v, Vector128<uint>.Zero) | Vector128.Equals(v, gray);
            }
            unpainted = (int)Vector128.Sum(acc);
        }
        int painted = i - unpainted;
        for (; i < px.Length; i++) if (IsPainted(px[i])) painted++;
        return painted;
    }

    /// <summary>
    /// Painted pixels of [x0, x1) x [y0, y1) of a picture <paramref name="w"/> wide: one running sum
    /// over all rows, so a small block (an undo tile) costs little more than its loads.
    /// </summary>
    public static int CountBlock(ReadOnlySpan<uint> px, int w, int x0, int y0, int x1, int y1)
    {
        int rw = x1 - x0;
        if (rw <= 0 || y1 <= y0) return 0;
        if (!Vector256.IsHardwareAccelerated || rw < 8 || (long)(y1 - 1) * w + x1 > px.Length || x0 < 0 || y0 < 0)
        {
            int c = 0;
            for (int y = y0; y < y1; y++) c += CountPainted(px.Slice(y * w + x0, rw));
            return c;
        }
        var mask = Vector256.Create(RgbMask);
        var gray = Vector256.Create(Unpainted);
        var acc = Vector256<uint>.Zero;
        ref uint p0 = ref MemoryMarshal.GetReference(px);
        int vec = rw & ~7, painted = 0;
        for (int y = y0; y < y1; y++)
        {
            nuint row = (nuint)(y * w + x0);
            int i = 0;
            for (; i < vec; i += 8)
            {
                var v = Vector256.LoadUnsafe(ref p0, row + (nuint)i) & mask;
                acc -= Vector256.Equals(v, Vector256<uint>.Zero) | Vector256.Equals(v, gray);
            }
            for (; i < rw; i++) if (IsPainted(Unsafe.Add(ref p0, row + (nuint)i))) painted++;
        }
        // acc counts unpainted lanes of the vector part; a tile's count stays far below 2^32.
        return painted + (y1 - y0) * vec - (int)Vector256.Sum(acc);
    }

    /// <summary>Full count of a w x h picture halved <paramref name="steps"/> times (not multiplied back).</summary>
    public static int CountAll(Color32[] pixels, int w, int h, int steps)
    {
        uint[] a = null, b = null;
        return CountRegion(pixels, w, h, steps, 0, 0, SizeAfter(w, steps), SizeAfter(h, steps), ref a, ref b);
    }

    /// <summary>
    /// Count over the pixels [x0, x1) x [y0, y1) of the picture halved <paramref name="steps"/> times.
    /// Scratch buffers grow as needed and are kept by the caller, so repeated calls allocate nothing.
    /// </summary>
    public static int CountRegion(Color32[] pixels, int w, int h, int steps, int x0, int y0, int x1, int y1,
        ref uint[] scratchA, ref uint[] scratchB)
    {
        var src = MemoryMarshal.Cast<Color32, uint>(pixels.AsSpan(0, w * h));
        if (steps <= 0) return CountBlock(src, w, x0, y0, x1, y1);
        // Level k covers [x0 << (steps - k), ...) clipped to the level's size; each level is built
        // from the one below with the same clamping the whole picture would use.
        int sw = w, sh = h, sx = 0, sy = 0, sStride = w;
        ReadOnlySpan<uint> level = src;
        bool useA = true;
        int count = 0;
        for (int k = 1; k <= steps; k++)
        {
            int dw = Half(sw), dh = Half(sh);
            int shift = steps - k;
            int X0 = System.Math.Min(x0 << shift, dw), X1 = System.Math.Min(x1 << shift, dw);
            int Y0 = System.Math.Min(y0 << shift, dh), Y1 = System.Math.Min(y1 << shift, dh);
            int rw = X1 - X0, rh = Y1 - Y0;
            if (rw <= 0 || rh <= 0) return 0;
            ref uint[] buf = ref (useA ? ref scratchA : ref scratchB);
            if (buf == null || buf.Length < rw * rh) buf = new uint[System.Math.Max(rw * rh, 64)];
            var dst = buf.AsSpan(0, rw * rh);
            for (int y = Y0; y < Y1; y++)
            {
                int r0 = (System.Math.Min(2 * y, sh - 1) - sy) * sStride - sx;
                int r1 = (System.Math.Min(2 * y + 1, sh - 1) - sy) * sStride - sx;
                var drow = dst.Slice((y - Y0) * rw, rw);
                int x = X0;
                if (Vector256.IsHardwareAccelerated && Avx2.IsSupported)
                {
                    // Eight at a time where no column is clamped: even and odd columns pulled apart.
                    ref uint l0 = ref MemoryMarshal.GetReference(level);
                    ref uint d0 = ref MemoryMarshal.GetReference(drow);
                    for (; x + 8 <= X1 && 2 * (x + 8) <= sw; x += 8)
                    {
                        Split(ref l0, r0 + 2 * x, out var a0, out var b0);
                        Split(ref l0, r1 + 2 * x, out var a1, out var b1);
                        Average(a0, b0, a1, b1).StoreUnsafe(ref d0, (nuint)(x - X0));
                    }
                }
                for (; x < X1; x++)
                {
                    int c0 = 2 * x, c1 = System.Math.Min(2 * x + 1, sw - 1);
                    drow[x - X0] = Average(level[r0 + c0], level[r0 + c1], level[r1 + c0], level[r1 + c1]);
                }
            }
            if (k == steps)
            {
                count = CountPainted(dst);
                break;
            }
            level = dst;
            sw = dw; sh = dh; sx = X0; sy = Y0; sStride = rw;
            useA = !useA;
        }
        return count;
    }

    /// <summary>Per channel (a + b + c + d + 2) / 4, two channels per 32-bit add.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static uint Average(uint a, uint b, uint c, uint d)
    {
        const uint M = 0x00FF00FF;
        uint lo = (a & M) + (b & M) + (c & M) + (d & M) + 0x00020002;
        uint hi = ((a >> 8) & M) + ((b >> 8) & M) + ((c >> 8) & M) + ((d >> 8) & M) + 0x00020002;
        return ((lo >> 2) & M) | (((hi >> 2) & M) << 8);
    }

    /// <summary>Pixels i, i + 2, ... i + 14 into even, i + 1, ... i + 15 into odd.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static void Split(ref uint p, int i, out Vector256<uint> even, out Vector256<uint> odd)
    {
        var a = Vector256.LoadUnsafe(ref p, (nuint)i).AsSingle();
        var b = Vector256.LoadUnsafe(ref p, (nuint)(i + 8)).AsSingle();
        even = Avx2.Permute4x64(Avx.Shuffle(a, b, 0x88).AsUInt64(), 0xD8).AsUInt32();
        odd = Avx2.Permute4x64(Avx.Shuffle(a, b, 0xDD).AsUInt64(), 0xD8).AsUInt32();
    }

    /// <summary><see cref="Average(uint, uint, uint, uint)"/> for eight pixels at once.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static Vector256<uint> Average(Vector256<uint> a, Vector256<uint> b, Vector256<uint> c, Vector256<uint> d)
    {
        var m = Vector256.Create(0x00FF00FFu);
        var r = Vector256.Create(0x00020002u);
        var lo = (a & m) + (b & m) + (c & m) + (d & m) + r;
        var hi = ((a >> 8) & m) + ((b >> 8) & m) + ((c >> 8) & m) + ((d >> 8) & m) + r;
        return ((lo >> 2) & m) | (((hi >> 2) & m) << 8);
    }

    /// <summary>The picture halved once (for callers that want to see it).</summary>
    public static Color32[] Halve(Color32[] pixels, int w, int h, out int hw, out int hh)
    {
        hw = Half(w); hh = Half(h);
        var src = MemoryMarshal.Cast<Color32, uint>(pixels.AsSpan());
        var dst = new Color32[hw * hh];
        var d = MemoryMarshal.Cast<Color32, uint>(dst.AsSpan());
        for (int y = 0; y < hh; y++)
        {
            int r0 = System.Math.Min(2 * y, h - 1) * w, r1 = System.Math.Min(2 * y + 1, h - 1) * w;
            for (int x = 0; x < hw; x++)
            {
                int c0 = 2 * x, c1 = System.Math.Min(2 * x + 1, w - 1);
                d[y * hw + x] = Average(src[r0 + c0], src[r0 + c1], src[r1 + c0], src[r1 + c1]);
            }
        }
        return dst;
    }
}
