using System.Buffers.Binary;
using System.Text;

namespace Zintra.Desktop.Input;

/// Reads function symbols from a 64-bit little-endian ELF file's full symbol table, including
/// the local ones a shared library keeps out of its dynamic table.
public static class ElfSymbols
{
    public readonly record struct Symbol(ulong Value, ulong Size, bool IsFunction);

    public static Dictionary<string, Symbol> Read(string path, IReadOnlySet<string> wanted)
    {
        var found = new Dictionary<string, Symbol>(StringComparer.Ordinal);
        var data = File.ReadAllBytes(path);
        var span = data.AsSpan();
        if (data.Length < 64 || data[0] != 0x7F || data[1] != (byte)'E' || data[2] != (byte)'L' || data[3] != (byte)'F') return found;
        if (data[4] != 2 || data[5] != 1) return found; // 64-bit, little-endian only

        var shoff = (long)BinaryPrimitives.ReadUInt64LittleEndian(span[0x28..]);
        var shentsize = BinaryPrimitives.ReadUInt16LittleEndian(span[0x3A..]);
        var shnum = BinaryPrimitives.ReadUInt16LittleEndian(span[0x3C..]);
        if (shoff <= 0 || shentsize < 64 || shoff + (long)shnum * shentsize > data.Length) return found;

        for (var i = 0; i < shnum; i++)
        {
            var sh = span.Slice((int)(shoff + i * shentsize), 64);
            if (BinaryPrimitives.ReadUInt32LittleEndian(sh[4..]) != 2) continue; // SHT_SYMTAB
            var offset = (long)BinaryPrimitives.ReadUInt64LittleEndian(sh[0x18..]);
            var size = (long)BinaryPrimitives.ReadUInt64LittleEndian(sh[0x20..]);
            var link = (int)BinaryPrimitives.ReadUInt32LittleEndian(sh[0x28..]);
            var entsize = (long)BinaryPrimitives.ReadUInt64LittleEndian(sh[0x38..]);
            if (entsize < 24 || link >= shnum || offset + size > data.Length) continue;
            var str = span.Slice((int)(shoff + link * shentsize), 64);
            var strOff = (long)BinaryPrimitives.ReadUInt64LittleEndian(str[0x18..]);
            var strSize = (long)BinaryPrimitives.ReadUInt64LittleEndian(str[0x20..]);
            if (strOff + strSize > data.Length) continue;
            var strings = span.Slice((int)strOff, (int)strSize);

            for (long at = offset; at + entsize <= offset + size; at += entsize)
            {
                var sym = span.Slice((int)at, 24);
                var nameOff = (int)BinaryPrimitives.ReadUInt32LittleEndian(sym);
                if (nameOff <= 0 || nameOff >= strings.Length) continue;
                var end = strings[nameOff..].IndexOf((byte)0);
                if (end <= 0) continue;
                var name = Encoding.ASCII.GetString(strings.Slice(nameOff, end));
                if (!wanted.Contains(name)) continue;
                var info = sym[4];
                found[name] = new Symbol(BinaryPrimitives.ReadUInt64LittleEndian(sym[8..]), BinaryPrimitives.ReadUInt64LittleEndian(sym[16..]), (info & 0xF) == 2);
            }
        }
        return found;
    }
}
