using Engine.Assets;

namespace Engine.Rendering;

/// <summary>A read of a render texture into a byte buffer, done at the start of the next frame; <see cref="HasError"/> when it failed.</summary>
public sealed class AsyncGPUReadbackRequest
{
    internal AsyncGPUReadbackRequest(int width, int height) => (Width, Height) = (width, height);

    public bool Done { get; internal set; }

    public bool HasError { get; internal set; }

    public int Width { get; }

    public int Height { get; }
}

/// <summary>Reads render textures back to the CPU one frame later, as a GPU would. Main thread only.</summary>
public static class AsyncGPUReadback
{
    private static readonly List<(AsyncGPUReadbackRequest request, RenderTexture src, byte[]? pixels, byte[] output, int frame, Action<AsyncGPUReadbackRequest> callback)> s_pending = new();
    private static bool s_hooked;

    /// <summary>
    /// Reads mip level 0 of <paramref name="src"/> as it is now into <paramref name="output"/> in the format's layout
    /// (<see cref="RenderTexture.BytesPerPixel"/> a pixel); the callback runs next frame. A level other than 0 or an
    /// output too small for the texture fails, as does a texture destroyed before the read completes: the callback
    /// sees <see cref="AsyncGPUReadbackRequest.HasError"/> and the output is not written.
    /// </summary>
    public static AsyncGPUReadbackRequest RequestIntoArray(byte[] output, RenderTexture src, int mipIndex, Action<AsyncGPUReadbackRequest> callback)
    {
        ArgumentNullException.ThrowIfNull(output);
        ArgumentNullException.ThrowIfNull(src);
        ArgumentNullException.ThrowIfNull(callback);
        var request = new AsyncGPUReadbackRequest(src.Width, src.Height);
        byte[]? pixels = null;
        if (mipIndex == 0 && src.IsAlive() && output.Length >= src.Width * src.Height * src.BytesPerPixel)
        {
            pixels = new byte[src.Width * src.Height * src.BytesPerPixel];
            src.CopyRawTo(pixels);
        }
        s_pending.Add((request, src, pixels, output, Time.FrameCount, callback));
        if (!s_hooked)
        {
            EngineLoop.AddPhaseHook(FramePhase.Input, Complete);
            s_hooked = true;
        }
        return request;
    }

    private static void Complete()
    {
        var due = s_pending.Where(p => p.frame < Time.FrameCount).ToArray();
        s_pending.RemoveAll(p => p.frame < Time.FrameCount);
        foreach (var (request, src, pixels, output, _, callback) in due)
        {
            request.Done = true;
            // A texture destroyed before the read completes fails it.
            request.HasError = pixels is null || !src.IsAlive();
            if (!request.HasError) pixels!.CopyTo(output, 0);
            try
            {
                callback(request);
            }
            catch (Exception ex)
            {
                EngineLog.LogException(ex, null);
            }
        }
    }

    internal static void ResetForTests()
    {
        s_pending.Clear();
        s_hooked = false;
    }
}

/// <summary>Image files of raw pixel data.</summary>
public static class ImageConversion
{
    /// <summary>The PNG of pixels in a render texture format's layout, rows from the bottom: ARGB32 as 8-bit RGBA, R16 as 16-bit grey.</summary>
    /// <exception cref="ArgumentException">The format has no PNG form here, or the data is too short.</exception>
    public static byte[] EncodeArrayToPNG(byte[] data, RenderTextureFormat format, int width, int height)
    {
        ArgumentNullException.ThrowIfNull(data);
        var count = width * height;
        switch (format)
        {
            case RenderTextureFormat.ARGB32:
            case RenderTextureFormat.Default:
                if (data.Length < count * 4) throw new ArgumentException($"{data.Length} bytes for {count} pixels of 4", nameof(data));
                var rgba = new byte[count * 4];
                for (var i = 0; i < count; i++)
                {
                    rgba[i * 4] = data[i * 4 + 1];
                    rgba[i * 4 + 1] = data[i * 4 + 2];
                    rgba[i * 4 + 2] = data[i * 4 + 3];
                    rgba[i * 4 + 3] = data[i * 4];
                }
                return PngEncoder.EncodeRgba(width, height, rgba);
            case RenderTextureFormat.R16:
                if (data.Length < count * 2) throw new ArgumentException($"{data.Length} bytes for {count} pixels of 2", nameof(data));
                var values = new ushort[count];
                for (var i = 0; i < count; i++) values[i] = System.Buffers.Binary.BinaryPrimitives.ReadUInt16LittleEndian(data.AsSpan(i * 2));
                return PngEncoder.EncodeGray16(width, height, values);
            default:
                throw new ArgumentException($"no PNG of {format} pixels", nameof(format));
        }
    }
}
