using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Security.Cryptography;

namespace VanRoute.Platform.Services;

/// <summary>
/// Cryptographically secure random bytes for the tokens and ids the stand-ins make. On Linux they come straight from
/// the kernel (<c>getrandom</c>, the source the system's own generators draw on): <see cref="RandomNumberGenerator"/>
/// goes through the TLS library there, and loading it for a few ids costs a driving level about five megabytes.
/// Elsewhere, or on a kernel without the call, <see cref="RandomNumberGenerator"/> fills them.
/// </summary>
public static partial class SecureRandom
{
    private const int Interrupted = 4; // EINTR

    /// <summary>Fills <paramref name="buffer"/> with secure random bytes.</summary>
    public static void Fill(Span<byte> buffer)
    {
        if (!OperatingSystem.IsLinux() || !FromKernel(buffer))
        {
            FromLibrary(buffer);
        }
    }

    /// <summary><paramref name="byteCount"/> secure random bytes as lower-case hex (twice as many characters).</summary>
    public static string HexLower(int byteCount)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(byteCount);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(byteCount, 256);
        Span<byte> bytes = stackalloc byte[byteCount];
        Fill(bytes);
        var hex = Convert.ToHexStringLower(bytes);
        bytes.Clear();
        return hex;
    }

    /// <summary>False when the kernel cannot give them (no such call, or the C library is not glibc-like).</summary>
    private static unsafe bool FromKernel(Span<byte> buffer)
    {
        try
        {
            fixed (byte* start = buffer)
            {
                var done = 0;
                while (done < buffer.Length)
                {
                    var n = GetRandom(start + done, (nuint)(buffer.Length - done), 0);
                    if (n > 0)
                    {
                        done += (int)n;
                    }
                    else if (n < 0 && Marshal.GetLastPInvokeError() == Interrupted)
                    {
                        continue;
                    }
                    else
                    {
                        return false;
                    }
                }
            }

            return true;
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            return false;
        }
    }

    // Kept out of Fill so the cryptography assembly is loaded only when it is used.
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void FromLibrary(Span<byte> buffer) => RandomNumberGenerator.Fill(buffer);

    [LibraryImport("libc", EntryPoint = "getrandom", SetLastError = true)]
    private static unsafe partial nint GetRandom(byte* buffer, nuint length, uint flags);
}
