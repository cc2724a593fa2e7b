using System.Buffers.Binary;
using System.Reflection.PortableExecutable;

namespace Zanqor.Release.Tests;

/// <summary>Just enough of the Windows and macOS program formats to see what a release's program carries.</summary>
public static class BinaryChecks
{
    public const int IconResource = 3, IconGroupResource = 14;

    /// <summary>The resource kinds at the top of a Windows program's resource tree (3 = icon, 14 = icon group, 16 = version).</summary>
    public static List<int> WindowsResourceKinds(byte[] program)
    {
        using var pe = new PEReader(new MemoryStream(program));
        var table = pe.PEHeaders.PEHeader!.ResourceTableDirectory;
        if (table.Size == 0) return new List<int>();
        var section = pe.PEHeaders.SectionHeaders.Single(s => table.RelativeVirtualAddress >= s.VirtualAddress
            && table.RelativeVirtualAddress < s.VirtualAddress + Math.Max(s.VirtualSize, s.SizeOfRawData));
        int root = section.PointerToRawData + table.RelativeVirtualAddress - section.VirtualAddress;
        var span = program.AsSpan(root);
        int named = BinaryPrimitives.ReadUInt16LittleEndian(span[12..]), numbered = BinaryPrimitives.ReadUInt16LittleEndian(span[14..]);
        var kinds = new List<int>();
        for (int i = named; i < named + numbered; i++) kinds.Add((int)BinaryPrimitives.ReadUInt32LittleEndian(span[(16 + 8 * i)..]));
        return kinds;
    }

    /// <summary>Whether a 64-bit Arm macOS program carries an embedded code signature (Apple Silicon runs no unsigned program).</summary>
    public static bool IsSignedArmMacProgram(byte[] program)
    {
        const uint Magic64 = 0xfeedfacf, CodeSignature = 0x1d;
        const int Arm64 = 0x0100000c;
        if (BinaryPrimitives.ReadUInt32LittleEndian(program) != Magic64 || BinaryPrimitives.ReadInt32LittleEndian(program.AsSpan(4)) != Arm64) return false;
        int commands = (int)BinaryPrimitives.ReadUInt32LittleEndian(program.AsSpan(16));
        int at = 32;
        for (int i = 0; i < commands; i++)
        {
            uint kind = BinaryPrimitives.ReadUInt32LittleEndian(program.AsSpan(at));
            int size = (int)BinaryPrimitives.ReadUInt32LittleEndian(program.AsSpan(at + 4));
            if (kind == CodeSignature)
            {
                int offset = (int)BinaryPrimitives.ReadUInt32LittleEndian(program.AsSpan(at + 8));
                return BinaryPrimitives.ReadUInt32BigEndian(program.AsSpan(offset)) == 0xfade0cc0; // the signature's envelope
            }
            at += size;
        }
        return false;
    }
}
