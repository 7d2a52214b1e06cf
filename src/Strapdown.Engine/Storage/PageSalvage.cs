using System.Buffers.Binary;
using System.Text;

namespace Strapdown.Engine;

/// <summary>
/// Reads the store's rows straight from the pages of a damaged SQLite file, for what a walk of the tables
/// cannot reach (a lost page in the middle of a table cuts the walk off from every page behind it). Each
/// page that is still whole and not on the free list is decoded on its own: index pages whose entries
/// have the settings table's shape give values, table leaves whose records have the ledger's shape give
/// ledger rows. Nothing is written; anything that does not decode is skipped.
/// </summary>
internal static class PageSalvage
{
    /// <summary>The most of a damaged file read: a settings store is a few pages, this is far beyond it.</summary>
    public const int MaxBytes = 16 * 1024 * 1024;

    private const byte InteriorIndex = 2, LeafIndex = 10, LeafTable = 13;

    public static void Read(string path, Dictionary<string, object> values, SortedDictionary<long, LedgerRow> rows)
    {
        byte[] file;
        try
        {
            using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
            var length = (int)Math.Min(stream.Length, MaxBytes);
            file = new byte[length];
            length = stream.ReadAtLeast(file, length, throwOnEndOfStream: false);
            Array.Resize(ref file, length);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return;
        }
        Read(file, values, rows);
    }

    public static void Read(byte[] file, Dictionary<string, object> values, SortedDictionary<long, LedgerRow> rows)
    {
        if (file.Length < 100 || !file.AsSpan(0, 16).SequenceEqual("SQLite format 3\0"u8))
            return;
        int pageSize = BinaryPrimitives.ReadUInt16BigEndian(file.AsSpan(16));
        if (pageSize == 1)
            pageSize = 65536;
        // UTF-8 text only (the store never makes another encoding).
        if (pageSize < 512 || (pageSize & (pageSize - 1)) != 0 || file[56..60] is not [0, 0, 0, 1] || file.Length < pageSize)
            return;
        var pages = new Pages(file, pageSize, pageSize - file[20]);
        // Only a file that is ours: its schema (on the first page) names the settings table as we make it.
        if (!pages.Records(1).Any(r => r.Columns is ["table", "settings", "settings", long, string sql]
                                      && sql.Contains("int_value", StringComparison.Ordinal) && sql.Contains("string_value", StringComparison.Ordinal)))
            return;
        var free = pages.FreeList(BinaryPrimitives.ReadUInt32BigEndian(file.AsSpan(32)));
        var found = new Dictionary<string, object>(StringComparer.Ordinal);
        for (uint page = 1; page <= pages.Count; page++)
        {
            if (free.Contains(page))
                continue;
            foreach (var record in pages.Records(page))
            {
                if (record.Table && AsLedgerRow(record) is { } row)
                    rows.TryAdd(record.RowId, row);
                else if (!record.Table && AsSetting(record) is { } setting)
                    found.TryAdd(setting.Key, setting.Value);
            }
        }
        // What the table walk found stays; the pages only add what it could not reach.
        foreach (var (key, value) in found)
            values.TryAdd(key, value);
    }

    private static LedgerRow? AsLedgerRow(Record record)
    {
        // seq is the rowid (stored as NULL in the record), then delta, balance, reason, item.
        if (record.Columns is not [null, long delta, long balance, string reason, string item])
            return null;
        if (delta is < int.MinValue or > int.MaxValue || balance is < int.MinValue or > int.MaxValue)
            return null;
        return new LedgerRow((int)delta, (int)balance, reason, item);
    }

    private static KeyValuePair<string, object>? AsSetting(Record record) => record.Columns switch
    {
        [string key, long number, null] when number is >= int.MinValue and <= int.MaxValue => new(key, (int)number),
        [string key, null, string text] => new(key, text),
        _ => null,
    };

    private readonly record struct Record(bool Table, long RowId, object?[] Columns);

    private sealed class Pages(byte[] file, int pageSize, int usable)
    {
        // Only whole pages: the tail of a file cut short is not read.
        public uint Count => (uint)(file.Length / pageSize);

        private Span<byte> Page(uint number) => file.AsSpan((int)((number - 1) * pageSize), pageSize);

        public HashSet<uint> FreeList(uint trunk)
        {
            var free = new HashSet<uint>();
            for (int guard = 0; trunk >= 1 && trunk <= Count && guard < Count && free.Add(trunk); guard++)
            {
                var page = Page(trunk);
                uint leaves = BinaryPrimitives.ReadUInt32BigEndian(page[4..]);
                for (int i = 0; i < leaves && 8 + 4 * i + 4 <= usable; i++)
                    free.Add(BinaryPrimitives.ReadUInt32BigEndian(page[(8 + 4 * i)..]));
                trunk = BinaryPrimitives.ReadUInt32BigEndian(page);
            }
            return free;
        }

        public List<Record> Records(uint number)
        {
            var records = new List<Record>();
            var page = Page(number);
            int header = number == 1 ? 100 : 0;
            byte type = page[header];
            if (type is not (InteriorIndex or LeafIndex or LeafTable))
                return records;
            int cells = BinaryPrimitives.ReadUInt16BigEndian(page[(header + 3)..]);
            int pointers = header + (type == InteriorIndex ? 12 : 8);
            for (int i = 0; i < cells && pointers + 2 * i + 2 <= usable; i++)
            {
                int cell = BinaryPrimitives.ReadUInt16BigEndian(page[(pointers + 2 * i)..]);
                if (TryCell(page, type, cell, out var record))
                    records.Add(record);
            }
            return records;
        }

        private bool TryCell(Span<byte> page, byte type, int at, out Record record)
        {
            record = default;
            if (at < 8 || at >= usable)
                return false;
            if (type == InteriorIndex)
                at += 4;
            // A size beyond the whole file is damage, not a row: nothing is allocated for it.
            if (!TryVarint(page, ref at, out long size) || size < 0 || size > file.Length)
                return false;
            long rowId = 0;
            if (type == LeafTable && !TryVarint(page, ref at, out rowId))
                return false;
            int payload = (int)size;
            int max = type == LeafTable ? usable - 35 : (usable - 12) * 64 / 255 - 23;
            int local = payload;
            if (payload > max)
            {
                int min = (usable - 12) * 32 / 255 - 23;
                int k = min + (payload - min) % (usable - 4);
                local = k <= max ? k : min;
            }
            if (at + local > usable || local < 0)
                return false;
            var bytes = new byte[payload];
            page.Slice(at, local).CopyTo(bytes);
            if (local < payload)
            {
                if (at + local + 4 > usable)
                    return false;
                uint next = BinaryPrimitives.ReadUInt32BigEndian(page[(at + local)..]);
                int filled = local;
                for (int guard = 0; filled < payload; guard++)
                {
                    if (next < 1 || next > Count || guard > Count)
                        return false;
                    var overflow = Page(next);
                    int take = Math.Min(payload - filled, usable - 4);
                    overflow.Slice(4, take).CopyTo(bytes.AsSpan(filled));
                    filled += take;
                    next = BinaryPrimitives.ReadUInt32BigEndian(overflow);
                }
            }
            if (!TryRecord(bytes, out var columns))
                return false;
            record = new Record(type == LeafTable, rowId, columns);
            return true;
        }
    }

    private static bool TryRecord(byte[] bytes, out object?[] columns)
    {
        columns = [];
        int at = 0;
        if (!TryVarint(bytes, ref at, out long headerSize) || headerSize < 1 || headerSize > bytes.Length)
            return false;
        var types = new List<long>();
        while (at < headerSize)
        {
            if (!TryVarint(bytes, ref at, out long serial) || types.Count > 64)
                return false;
            types.Add(serial);
        }
        int body = (int)headerSize;
        columns = new object?[types.Count];
        for (int i = 0; i < types.Count; i++)
        {
            long serial = types[i];
            int length = serial switch
            {
                0 or 8 or 9 => 0,
                1 => 1,
                2 => 2,
                3 => 3,
                4 => 4,
                5 => 6,
                6 or 7 => 8,
                >= 12 => (int)Math.Min(int.MaxValue, (serial - 12) / 2),
                _ => -1,
            };
            if (length < 0 || (long)body + length > bytes.Length)
                return false;
            var span = bytes.AsSpan(body, length);
            columns[i] = serial switch
            {
                0 => null,
                8 => 0L,
                9 => 1L,
                >= 1 and <= 6 => ReadInteger(span),
                7 => BitConverter.Int64BitsToDouble(BinaryPrimitives.ReadInt64BigEndian(span)),
                _ when serial % 2 == 1 => DecodeText(span),
                _ => span.ToArray(),
            };
            if (columns[i] is false)
                return false;
            body += length;
        }
        return true;
    }

    private static long ReadInteger(ReadOnlySpan<byte> span)
    {
        long value = (sbyte)span[0];
        for (int i = 1; i < span.Length; i++)
            value = value << 8 | span[i];
        return value;
    }

    private static readonly UTF8Encoding s_strictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    // Text that is not valid UTF-8 is not ours: the record is skipped (false marks it).
    private static object DecodeText(ReadOnlySpan<byte> span)
    {
        try { return s_strictUtf8.GetString(span); }
        catch (DecoderFallbackException) { return false; }
    }

    private static bool TryVarint(ReadOnlySpan<byte> bytes, ref int at, out long value)
    {
        value = 0;
        for (int i = 0; i < 9; i++)
        {
            if (at >= bytes.Length)
                return false;
            byte b = bytes[at++];
            if (i == 8)
            {
                value = value << 8 | b;
                return true;
            }
            value = value << 7 | (long)(b & 0x7F);
            if ((b & 0x80) == 0)
                return true;
        }
        return true;
    }
}
