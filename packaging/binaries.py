"""Readers for what the packages hold, in plain Python so a Linux build machine can look inside
Windows executables, macOS binaries and PNG files without the other systems' tools."""
import hashlib
import struct
import zlib

# --- Windows (PE) -------------------------------------------------------------------------------

RT_ICON, RT_GROUP_ICON, RT_VERSION, RT_MANIFEST = 3, 14, 16, 24
PE_GUI = 2


class Pe:
    """Machine, subsystem and resources ((type, id, language) -> bytes) of a PE file."""

    def __init__(self, data):
        lfanew = struct.unpack_from("<I", data, 0x3C)[0]
        if data[:2] != b"MZ" or data[lfanew:lfanew + 4] != b"PE\0\0":
            raise ValueError("not a PE file")
        self.machine, sections, _, _, _, optional_size, _ = struct.unpack_from("<HHIIIHH", data, lfanew + 4)
        optional = lfanew + 24
        magic = struct.unpack_from("<H", data, optional)[0]
        self.subsystem = struct.unpack_from("<H", data, optional + 68)[0]
        directories = optional + (112 if magic == 0x20B else 96)
        rva, size = struct.unpack_from("<II", data, directories + 2 * 8)
        self.sections = []
        table = optional + optional_size
        for i in range(sections):
            _, vsize, vaddr, raw_size, raw_at = struct.unpack_from("<8sIIII", data, table + 40 * i)
            self.sections.append((vaddr, max(vsize, raw_size), raw_at))
        self.resources = {}
        if rva and size:
            base = self._offset(rva)
            self._walk(data, base, 0, [])

    def _offset(self, rva):
        for vaddr, size, raw in self.sections:
            if vaddr <= rva < vaddr + size:
                return raw + rva - vaddr
        raise ValueError(f"address {rva:#x} lies in no section")

    def _walk(self, data, base, at, path):
        named, numbered = struct.unpack_from("<HH", data, base + at + 12)
        for k in range(named + numbered):
            name, target = struct.unpack_from("<II", data, base + at + 16 + 8 * k)
            key = None if name & 0x80000000 else name
            if target & 0x80000000:
                self._walk(data, base, target & 0x7FFFFFFF, path + [key])
            else:
                rva, size, _, _ = struct.unpack_from("<IIII", data, base + target)
                start = self._offset(rva)
                self.resources[tuple(path + [key])] = data[start:start + size]

    def of_type(self, kind):
        return {key: value for key, value in self.resources.items() if key[0] == kind}

    def icon_sizes(self):
        """Pixel sizes of the first icon group, each checked to have its image resource."""
        groups = self.of_type(RT_GROUP_ICON)
        if not groups:
            return []
        group = next(iter(groups.values()))
        images = {key[1] for key in self.of_type(RT_ICON)}
        _, _, count = struct.unpack_from("<HHH", group, 0)
        sizes = []
        for i in range(count):
            width, height, _, _, _, _, _, image_id = struct.unpack_from("<BBBBHHIH", group, 6 + 14 * i)
            if image_id in images:
                sizes.append(width or 256)
        return sorted(sizes)

    def version(self):
        """The version resource: the fixed file version and the string table's values."""
        blobs = self.of_type(RT_VERSION)
        if not blobs:
            return None
        key, value, children, _ = _version_block(next(iter(blobs.values())), 0)
        if key != "VS_VERSION_INFO" or struct.unpack_from("<I", value, 0)[0] != 0xFEEF04BD:
            raise ValueError("malformed version resource")
        ms, ls = struct.unpack_from("<II", value, 8)
        strings = {}
        for child_key, _, tables, _ in children:
            if child_key == "StringFileInfo":
                for _, _, entries, _ in tables:
                    for name, text, _, _ in entries:
                        strings[name] = text.decode("utf-16-le").rstrip("\0")
        return {"FixedFileVersion": f"{ms >> 16}.{ms & 0xFFFF}.{ls >> 16}.{ls & 0xFFFF}", **strings}


def _align(at):
    return (at + 3) & ~3


def _version_block(data, at):
    length, value_length, kind = struct.unpack_from("<HHH", data, at)
    end = at + length
    key_end = at + 6
    while data[key_end:key_end + 2] != b"\0\0":
        key_end += 2
    key = data[at + 6:key_end].decode("utf-16-le")
    pos = _align(key_end + 2)
    size = value_length * 2 if kind == 1 else value_length
    value = data[pos:pos + size]
    pos = _align(pos + size)
    children = []
    while pos < end:
        child = _version_block(data, pos)
        children.append(child)
        pos = _align(child[3])
    return key, value, children, end


# --- macOS (Mach-O) -----------------------------------------------------------------------------

CPU_X86_64, CPU_ARM64 = 0x01000007, 0x0100000C
LC_CODE_SIGNATURE, LC_BUILD_VERSION, LC_VERSION_MIN_MACOSX = 0x1D, 0x32, 0x24
MH_EXECUTE, MH_DYLIB = 2, 6


class MachO:
    """One architecture of a Mach-O file: its CPU, kind, the oldest macOS it runs on, and whether
    its code signature's page hashes match the file (None when it has no signature)."""

    def __init__(self, data, start=0):
        magic, self.cpu, _, self.filetype, commands, _, _ = struct.unpack_from("<IiiIIII", data, start)
        if magic != 0xFEEDFACF:
            raise ValueError("not a 64-bit Mach-O file")
        self.minos = None
        self.signed = None
        at = start + 32
        for _ in range(commands):
            command, size = struct.unpack_from("<II", data, at)
            if command == LC_BUILD_VERSION:
                self.minos = _version(struct.unpack_from("<I", data, at + 12)[0])
            elif command == LC_VERSION_MIN_MACOSX and self.minos is None:
                self.minos = _version(struct.unpack_from("<I", data, at + 8)[0])
            elif command == LC_CODE_SIGNATURE:
                offset, length = struct.unpack_from("<II", data, at + 8)
                self.signed = _signature_matches(data, start, data[start + offset:start + offset + length])
            at += size

    @staticmethod
    def read(path):
        """Every architecture in the file (a universal file holds several)."""
        with open(path, "rb") as f:
            data = f.read()
        if data[:4] == b"\xca\xfe\xba\xbe":
            count = struct.unpack_from(">I", data, 4)[0]
            return [MachO(data, struct.unpack_from(">IiIII", data, 8 + 20 * i)[2]) for i in range(count)]
        return [MachO(data)]


def is_macho(path):
    with open(path, "rb") as f:
        head = f.read(4)
    return head in (b"\xcf\xfa\xed\xfe", b"\xca\xfe\xba\xbe")


def _version(packed):
    return (packed >> 16, (packed >> 8) & 0xFF, packed & 0xFF)


def _signature_matches(data, start, blob):
    """Checks the code directory's hash of every page against the file, as the kernel does
    before it runs the code (an Apple-silicon Mac refuses a binary whose pages do not match)."""
    magic, _, count = struct.unpack_from(">III", blob, 0)
    if magic != 0xFADE0CC0:
        return False
    directories = []
    for i in range(count):
        slot, offset = struct.unpack_from(">II", blob, 12 + 8 * i)
        if slot == 0 or 0x1000 <= slot < 0x1005:
            directories.append(offset)
    if not directories:
        return False
    for offset in directories:
        magic, _, _, _, hash_at, _, _, slots, limit, hash_size, hash_type, _, page_log = \
            struct.unpack_from(">IIIIIIIIIBBBB", blob, offset)
        if magic != 0xFADE0C02 or hash_type not in (1, 2, 3):
            return False
        algorithm = hashlib.sha1 if hash_type == 1 else hashlib.sha256
        page = 1 << page_log if page_log else limit
        for i in range(slots):
            chunk = data[start + i * page:start + min((i + 1) * page, limit)]
            expected = blob[offset + hash_at + i * hash_size:offset + hash_at + (i + 1) * hash_size]
            if algorithm(chunk).digest()[:hash_size] != expected:
                return False
    return True


# --- PNG ----------------------------------------------------------------------------------------

class Png:
    """Size and pixels of an 8-bit RGB or RGBA PNG, every chunk's checksum verified."""

    def __init__(self, data):
        if data[:8] != b"\x89PNG\r\n\x1a\n":
            raise ValueError("not a PNG file")
        at, idat, chunks = 8, b"", []
        while at < len(data):
            length = struct.unpack_from(">I", data, at)[0]
            kind = data[at + 4:at + 8]
            body = data[at + 8:at + 8 + length]
            if struct.unpack_from(">I", data, at + 8 + length)[0] != zlib.crc32(kind + body) & 0xFFFFFFFF:
                raise ValueError(f"bad checksum in {kind!r}")
            chunks.append(kind)
            if kind == b"IHDR":
                self.width, self.height, depth, colour, _, _, interlace = struct.unpack(">IIBBBBB", body)
            elif kind == b"IDAT":
                idat += body
            at += 12 + length
        if chunks[0] != b"IHDR" or chunks[-1] != b"IEND":
            raise ValueError("chunks out of order")
        if depth != 8 or colour not in (2, 6) or interlace:
            raise ValueError("only 8-bit RGB or RGBA, not interlaced, is read here")
        self.channels = 4 if colour == 6 else 3
        self._raw = zlib.decompress(idat)
        if len(self._raw) != self.height * (1 + self.width * self.channels):
            raise ValueError("pixel data of the wrong length")

    @staticmethod
    def read(path):
        with open(path, "rb") as f:
            return Png(f.read())

    def rows(self):
        """Unfiltered rows of bytes."""
        stride = self.width * self.channels
        bpp = self.channels
        previous = bytearray(stride)
        for y in range(self.height):
            kind = self._raw[y * (stride + 1)]
            row = bytearray(self._raw[y * (stride + 1) + 1:(y + 1) * (stride + 1)])
            if kind == 1:
                for i in range(bpp, stride):
                    row[i] = (row[i] + row[i - bpp]) & 0xFF
            elif kind == 2:
                row = bytearray((a + b) & 0xFF for a, b in zip(row, previous))
            elif kind == 3:
                for i in range(stride):
                    left = row[i - bpp] if i >= bpp else 0
                    row[i] = (row[i] + ((left + previous[i]) >> 1)) & 0xFF
            elif kind == 4:
                for i in range(stride):
                    a = row[i - bpp] if i >= bpp else 0
                    b = previous[i]
                    c = previous[i - bpp] if i >= bpp else 0
                    p = a + b - c
                    pa, pb, pc = abs(p - a), abs(p - b), abs(p - c)
                    row[i] = (row[i] + (a if pa <= pb and pa <= pc else b if pb <= pc else c)) & 0xFF
            elif kind != 0:
                raise ValueError(f"unknown filter {kind}")
            yield bytes(row)
            previous = row

    def colours(self):
        """How many pixels each RGB colour covers."""
        counts = {}
        step = self.channels
        for row in self.rows():
            for i in range(0, len(row), step):
                key = row[i:i + 3]
                counts[key] = counts.get(key, 0) + 1
        return counts
