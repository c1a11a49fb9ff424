using System.Runtime.CompilerServices;

namespace GameHall.Lua.Modules;

/// <summary>A growable byte buffer the encoders write into (one per thread, reused).</summary>
internal sealed class ByteBuffer
{
    public byte[] Data = new byte[4096];
    public int Length;

    [ThreadStatic] private static ByteBuffer? t_Shared;
    [ThreadStatic] private static int t_Depth;

    /// <summary>The thread's buffer, unless an encoder on this thread is already using it (re-entry through a callback).</summary>
    public static ByteBuffer Rent()
    {
        if (t_Depth++ == 0)
        {
            var b = t_Shared ??= new ByteBuffer();
            b.Length = 0;
            return b;
        }
        return new ByteBuffer();
    }

    public static void Return() => t_Depth--;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void Add(byte b)
    {
        if (Length == Data.Length) Grow(1);
        Data[Length++] = b;
    }

    public void Add(ReadOnlySpan<byte> s)
    {
        if (Length + s.Length > Data.Length) Grow(s.Length);
        s.CopyTo(Data.AsSpan(Length));
        Length += s.Length;
    }

    public Span<byte> Reserve(int n)
    {
        if (Length + n > Data.Length) Grow(n);
        return Data.AsSpan(Length, n);
    }

    public ReadOnlySpan<byte> Span => Data.AsSpan(0, Length);

    private void Grow(int n)
    {
        int size = Math.Max(Data.Length * 2, Length + n);
        Array.Resize(ref Data, size);
    }
}
