using System.Buffers.Binary;
using System.Security.Cryptography;
using System.Text;

namespace CrowdSleuth.Simulation;

/// <summary>Why a replay file was not read.</summary>
public enum ReplayRefusal
{
    None = 0,

    /// <summary>Not a replay file at all.</summary>
    Foreign,

    /// <summary>A replay of a later format than this program reads.</summary>
    TooNew,

    /// <summary>Cut short, padded, flipped or otherwise inconsistent.</summary>
    Damaged,

    /// <summary>More bytes, rounds, inputs or steps than a replay may hold.</summary>
    TooLong,
}

/// <summary>The replay read from a file, or why none was.</summary>
public sealed record ReplayReadResult(Replay? Replay, ReplayRefusal Refusal, string Message)
{
    public bool Ok => Replay != null;
}

/// <summary>
/// The replay file: a versioned, compact little-endian binary with a checksum, laid out in docs/replay-format.md.
/// Reading never throws on bad bytes; it says why a file is refused.
/// </summary>
public static class ReplayFile
{
    /// <summary>The first four bytes of every replay file.</summary>
    public static ReadOnlySpan<byte> Magic => "CSRP"u8;

    /// <summary>The format this program writes, and the newest it reads.</summary>
    public const ushort FormatVersion = 1;

    public const int MaxBytes = 64 * 1024;
    public const int MaxRounds = 8;
    public const int MaxInputsPerRound = 4096;
    public const int MaxGameVersionBytes = 64;

    /// <summary>Highest step number an input may carry (play, intro and the pauses allowed).</summary>
    public const int MaxStep = SimClock.MaxPausedSteps + 3600 * SimClock.StepsPerSecond;

    const int ChecksumBytes = 8;
    const int HashBytes = 32;
    const int HeaderBytes = 4 + 2 + 1 + 4 + HashBytes + 1;

    /// <summary>Writes <paramref name="replay"/>; a replay the format cannot hold throws <see cref="ArgumentException"/>.</summary>
    public static byte[] Write(Replay replay)
    {
        byte[] version = Encoding.UTF8.GetBytes(replay.GameVersion);
        if (version.Length > MaxGameVersionBytes)
        {
            throw new ArgumentException($"game version is over {MaxGameVersionBytes} bytes", nameof(replay));
        }

        var hash = new byte[HashBytes];
        if (Convert.FromHexString(replay.ContentHash, hash, out _, out int written) != System.Buffers.OperationStatus.Done || written != HashBytes)
        {
            throw new ArgumentException("content hash is not 32 bytes", nameof(replay));
        }

        if (replay.Rounds.Count is < 1 or > MaxRounds)
        {
            throw new ArgumentException($"a replay holds 1 to {MaxRounds} rounds", nameof(replay));
        }

        var w = new List<byte>(256);
        w.AddRange(Magic);
        AddU16(w, FormatVersion);
        w.Add((byte)replay.Kind);
        AddI32(w, replay.Day?.DayNumber ?? -1);
        w.AddRange(hash);
        w.Add((byte)version.Length);
        w.AddRange(version);
        w.Add((byte)replay.Rounds.Count);
        foreach (ReplayRound round in replay.Rounds)
        {
            RoundSetup s = round.Setup;
            if (s.Level < 1 || s.Map < 0 || s.CrowdSpeedPercent is < 1 or > 255)
            {
                throw new ArgumentException($"round set-up {s} cannot be written", nameof(replay));
            }

            if (round.Inputs.Count > MaxInputsPerRound)
            {
                throw new ArgumentException($"a round holds at most {MaxInputsPerRound} inputs", nameof(replay));
            }

            AddVarint(w, (uint)s.Level);
            AddVarint(w, (uint)s.Map);
            for (int b = 0; b < 8; b++)
            {
                w.Add((byte)(s.Seed >> (8 * b)));
            }

            w.Add((byte)s.CrowdSpeedPercent);
            AddVarint(w, (uint)round.Inputs.Count);
            int last = 0;
            foreach (ReplayInput input in round.Inputs)
            {
                if (input.Step < last || input.Step > MaxStep || !Enum.IsDefined(input.Kind))
                {
                    throw new ArgumentException($"input {input} is out of order or out of range", nameof(replay));
                }

                AddVarint(w, (uint)(input.Step - last));
                last = input.Step;
                w.Add((byte)input.Kind);
                if (input.HasPoint)
                {
                    AddU16(w, (ushort)input.X);
                    AddU16(w, (ushort)input.Y);
                }
            }
        }

        byte[] body = w.ToArray();
        var file = new byte[body.Length + ChecksumBytes];
        body.CopyTo(file, 0);
        Checksum(body).CopyTo(file.AsSpan(body.Length));
        if (file.Length > MaxBytes)
        {
            throw new ArgumentException($"the replay is over {MaxBytes} bytes", nameof(replay));
        }

        return file;
    }

    /// <summary>The checksum of a file's body: the first bytes of its SHA-256.</summary>
    internal static byte[] Checksum(ReadOnlySpan<byte> body) => SHA256.HashData(body)[..ChecksumBytes];

    /// <summary>Reads a replay; never throws on bad bytes.</summary>
    public static ReplayReadResult Read(ReadOnlySpan<byte> bytes)
    {
        if (bytes.Length < Magic.Length || !bytes[..Magic.Length].SequenceEqual(Magic))
        {
            return Refuse(ReplayRefusal.Foreign, "not a replay file");
        }

        if (bytes.Length < Magic.Length + 2)
        {
            return Refuse(ReplayRefusal.Damaged, "the file is cut short");
        }

        ushort format = BinaryPrimitives.ReadUInt16LittleEndian(bytes[Magic.Length..]);
        if (format > FormatVersion)
        {
            return Refuse(ReplayRefusal.TooNew, $"replay format {format} is newer than this game reads ({FormatVersion})");
        }

        if (format == 0)
        {
            return Refuse(ReplayRefusal.Damaged, "replay format 0 does not exist");
        }

        if (bytes.Length > MaxBytes)
        {
            return Refuse(ReplayRefusal.TooLong, $"the file is over {MaxBytes} bytes");
        }

        if (bytes.Length < HeaderBytes + ChecksumBytes)
        {
            return Refuse(ReplayRefusal.Damaged, "the file is cut short");
        }

        ReadOnlySpan<byte> body = bytes[..^ChecksumBytes];
        if (!Checksum(body).AsSpan().SequenceEqual(bytes[^ChecksumBytes..]))
        {
            return Refuse(ReplayRefusal.Damaged, "the checksum does not match (the file is damaged, cut short or padded)");
        }

        return Parse(body);
    }

    static ReplayReadResult Parse(ReadOnlySpan<byte> body)
    {
        var r = new SpanReader(body, Magic.Length + 2);
        if (!r.Byte(out byte kind) || kind > (byte)ReplayKind.Daily)
        {
            return Refuse(ReplayRefusal.Damaged, $"unknown replay kind {kind}");
        }

        if (!r.I32(out int dayNumber) || dayNumber < -1 || dayNumber > DateOnly.MaxValue.DayNumber)
        {
            return Refuse(ReplayRefusal.Damaged, "the day is out of range");
        }

        DateOnly? day = dayNumber < 0 ? null : DateOnly.FromDayNumber(dayNumber);
        if ((kind == (byte)ReplayKind.Daily) != day.HasValue)
        {
            return Refuse(ReplayRefusal.Damaged, "a daily replay has a day and an ordinary one none");
        }

        if (!r.Bytes(HashBytes, out ReadOnlySpan<byte> hash) || !r.Byte(out byte versionLength) || versionLength > MaxGameVersionBytes
            || !r.Bytes(versionLength, out ReadOnlySpan<byte> versionBytes))
        {
            return Refuse(ReplayRefusal.Damaged, "the header is cut short");
        }

        string version;
        try
        {
            version = new UTF8Encoding(false, throwOnInvalidBytes: true).GetString(versionBytes);
        }
        catch (DecoderFallbackException)
        {
            return Refuse(ReplayRefusal.Damaged, "the game version is not text");
        }

        if (!r.Byte(out byte roundCount) || roundCount < 1)
        {
            return Refuse(ReplayRefusal.Damaged, "the replay has no rounds");
        }

        if (roundCount > MaxRounds)
        {
            return Refuse(ReplayRefusal.TooLong, $"{roundCount} rounds, at most {MaxRounds}");
        }

        var rounds = new ReplayRound[roundCount];
        for (int i = 0; i < roundCount; i++)
        {
            if (!r.Varint(out uint level) || !r.Varint(out uint map) || !r.U64(out ulong seed) || !r.Byte(out byte speed) || !r.Varint(out uint count))
            {
                return Refuse(ReplayRefusal.Damaged, $"round {i + 1} is cut short");
            }

            if (level < 1 || level > int.MaxValue || map > int.MaxValue || speed < 1)
            {
                return Refuse(ReplayRefusal.Damaged, $"round {i + 1} has an impossible set-up");
            }

            if (count > MaxInputsPerRound)
            {
                return Refuse(ReplayRefusal.TooLong, $"round {i + 1} has {count} inputs, at most {MaxInputsPerRound}");
            }

            var inputs = new ReplayInput[count];
            long step = 0;
            for (int n = 0; n < count; n++)
            {
                if (!r.Varint(out uint delta) || !r.Byte(out byte k))
                {
                    return Refuse(ReplayRefusal.Damaged, $"round {i + 1} is cut short");
                }

                step += delta;
                if (step > MaxStep)
                {
                    return Refuse(ReplayRefusal.TooLong, $"round {i + 1} has an input at step {step}, past the longest round");
                }

                var inputKind = (ReplayInputKind)k;
                if (!Enum.IsDefined(inputKind))
                {
                    return Refuse(ReplayRefusal.Damaged, $"round {i + 1} has an input of unknown kind {k}");
                }

                short x = 0;
                short y = 0;
                if (inputKind is ReplayInputKind.Press or ReplayInputKind.Release)
                {
                    if (!r.I16(out x) || !r.I16(out y))
                    {
                        return Refuse(ReplayRefusal.Damaged, $"round {i + 1} is cut short");
                    }
                }

                inputs[n] = new ReplayInput((int)step, inputKind, x, y);
            }

            rounds[i] = new ReplayRound(new RoundSetup((int)level, (int)map, seed, speed), inputs);
        }

        if (!r.AtEnd)
        {
            return Refuse(ReplayRefusal.Damaged, "bytes follow the last round");
        }

        var replay = new Replay(version, Convert.ToHexStringLower(hash), (ReplayKind)kind, day, rounds);
        return new ReplayReadResult(replay, ReplayRefusal.None, "ok");
    }

    static ReplayReadResult Refuse(ReplayRefusal refusal, string message) => new(null, refusal, message);

    static void AddU16(List<byte> w, ushort v)
    {
        w.Add((byte)v);
        w.Add((byte)(v >> 8));
    }

    static void AddI32(List<byte> w, int v)
    {
        for (int i = 0; i < 4; i++)
        {
            w.Add((byte)(v >> (8 * i)));
        }
    }

    static void AddVarint(List<byte> w, uint v)
    {
        while (v >= 0x80)
        {
            w.Add((byte)(v | 0x80));
            v >>= 7;
        }

        w.Add((byte)v);
    }

    /// <summary>Bounds-checked reads; each returns false instead of running past the end.</summary>
    ref struct SpanReader(ReadOnlySpan<byte> data, int at)
    {
        readonly ReadOnlySpan<byte> data = data;
        int at = at;

        public readonly bool AtEnd => at == data.Length;

        public bool Byte(out byte v)
        {
            v = 0;
            if (at >= data.Length)
            {
                return false;
            }

            v = data[at++];
            return true;
        }

        public bool Bytes(int n, out ReadOnlySpan<byte> v)
        {
            v = default;
            if (n < 0 || n > data.Length - at)
            {
                return false;
            }

            v = data.Slice(at, n);
            at += n;
            return true;
        }

        public bool I16(out short v)
        {
            v = 0;
            if (!Bytes(2, out ReadOnlySpan<byte> b))
            {
                return false;
            }

            v = BinaryPrimitives.ReadInt16LittleEndian(b);
            return true;
        }

        public bool I32(out int v)
        {
            v = 0;
            if (!Bytes(4, out ReadOnlySpan<byte> b))
            {
                return false;
            }

            v = BinaryPrimitives.ReadInt32LittleEndian(b);
            return true;
        }

        public bool U64(out ulong v)
        {
            v = 0;
            if (!Bytes(8, out ReadOnlySpan<byte> b))
            {
                return false;
            }

            v = BinaryPrimitives.ReadUInt64LittleEndian(b);
            return true;
        }

        /// <summary>An unsigned LEB128 of at most five bytes.</summary>
        public bool Varint(out uint v)
        {
            v = 0;
            for (int shift = 0; shift < 35; shift += 7)
            {
                if (!Byte(out byte b))
                {
                    return false;
                }

                if (shift == 28 && b > 0x0F)
                {
                    return false;
                }

                v |= (uint)(b & 0x7F) << shift;
                if ((b & 0x80) == 0)
                {
                    return true;
                }
            }

            return false;
        }
    }
}
