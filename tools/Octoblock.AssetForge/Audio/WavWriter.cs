using System.Buffers.Binary;

namespace Octoblock.AssetForge.Audio;

/// <summary>Writes mono 16-bit PCM WAV files: a RIFF header, the fmt chunk and the data, nothing else.</summary>
public static class WavWriter
{
    /// <summary>Saves the buffer, clamping to the 16-bit range.</summary>
    public static void Save(AudioBuffer buffer, string path)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, Encode(buffer));
    }

    /// <summary>The WAV file bytes for a buffer.</summary>
    public static byte[] Encode(AudioBuffer buffer)
    {
        int dataBytes = buffer.Length * 2;
        var bytes = new byte[44 + dataBytes];
        var span = bytes.AsSpan();
        "RIFF"u8.CopyTo(span);
        BinaryPrimitives.WriteInt32LittleEndian(span[4..], 36 + dataBytes);
        "WAVE"u8.CopyTo(span[8..]);
        "fmt "u8.CopyTo(span[12..]);
        BinaryPrimitives.WriteInt32LittleEndian(span[16..], 16);
        BinaryPrimitives.WriteInt16LittleEndian(span[20..], 1);
        BinaryPrimitives.WriteInt16LittleEndian(span[22..], 1);
        BinaryPrimitives.WriteInt32LittleEndian(span[24..], AudioBuffer.Rate);
        BinaryPrimitives.WriteInt32LittleEndian(span[28..], AudioBuffer.Rate * 2);
        BinaryPrimitives.WriteInt16LittleEndian(span[32..], 2);
        BinaryPrimitives.WriteInt16LittleEndian(span[34..], 16);
        "data"u8.CopyTo(span[36..]);
        BinaryPrimitives.WriteInt32LittleEndian(span[40..], dataBytes);
        for (int i = 0; i < buffer.Length; i++)
        {
            double v = Math.Round(buffer.Samples[i] * 32767);
            BinaryPrimitives.WriteInt16LittleEndian(span[(44 + i * 2)..], (short)Math.Clamp(v, -32768, 32767));
        }

        return bytes;
    }
}
