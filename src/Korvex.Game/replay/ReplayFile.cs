using System.Buffers.Binary;
using System.IO.Compression;
using System.Numerics;
using System.Text;

namespace Korvex;

/// <summary>A saved replay or ghost file that cannot be played, with the reason in words a player understands.</summary>
public sealed class ReplayFileException(string message, Exception? inner = null) : Exception(message, inner);

/// <summary>
/// A race (or a ghost's lap) as saved on disk: a header (what was raced, when, by whom, how it ended) and every
/// racer's frames. The binary format, version <see cref="Version"/>: the 8 bytes "KORVEXRP", a 16-bit version, a
/// kind byte (0 replay, 1 ghost), the header's length, the header and its FNV-1a checksum, then the frames' length
/// and the frames compressed with zlib (which checks them). Frames are stored column by column, each value's bits
/// as the change from what the two frames before it predict, so smooth motion packs small (poses as float bits,
/// velocities and inputs as whole steps of 1/256, the step they are recorded in), and they load back bit for bit.
/// </summary>
public sealed class ReplayFile
{
    public const int Version = 1;
    public const string Extension = ".korvexreplay";
    public const string GhostExtension = ".korvexghost";
    private static readonly byte[] Magic = "KORVEXRP"u8.ToArray();
    /// <summary>Most racers and frames a file may claim (a file claiming more is damaged).</summary>
    public const int MaxRacers = 1000, MaxFrames = 50 * 60 * 60 * 24;

    public sealed class Racer
    {
        public string name = "";
        /// <summary>The vehicle template's resource name ("Hatchback").</summary>
        public string vehicle = "";
        /// <summary>The body paint as RGBA bytes.</summary>
        public uint paint;
        public bool isPlayer, motorbike;
        /// <summary>Finishing place (or place when the recording stopped), 1 first.</summary>
        public int position;
        /// <summary>"Finished", "Racing" or "Knocked out".</summary>
        public string status = "";
        public float totalTime, bestLap;
        public VehicleState[] frames = [];
        /// <summary>Chassis frames of a motorbike with a leaning chassis, parallel to <see cref="frames"/>; else empty.</summary>
        public MotorbikeChassisState[] chassis = [];
    }

    public bool ghost;
#pragma warning disable RS0030 // when a race was run is a wall-clock date by nature: the list shows it and the file is named by it
    public DateTime date = DateTime.UtcNow;
#pragma warning restore RS0030
    /// <summary>The track's file name.</summary>
    public string track = "";
    /// <summary>A race type's member name.</summary>
    public string raceType = "";
    public int laps;
    public float stepSeconds = 0.02f;
    /// <summary>A ghost's lap time in seconds.</summary>
    public float lapTime;
    public List<Racer> racers = new();

    public int FrameCount => _headerFrames ?? (racers.Count > 0 ? racers[0].frames.Length : 0);

    /// <summary>The frame count a header read on its own declares (its racers hold no frames then).</summary>
    private int? _headerFrames;

    /// <summary>The player's racer, or null.</summary>
    public Racer? Player => racers.Find(r => r.isPlayer);

    /// <summary>Refuses a replay this game cannot show: no frames, or a track or vehicle it no longer has.</summary>
    public void CheckPlayable()
    {
        if (FrameCount < 2) throw new ReplayFileException("the replay holds no frames");
        if (!TrackLibrary.Exists(track)) throw new ReplayFileException("the replay's track '" + track + "' is not in this game");
        foreach (var r in racers)
            if (VehicleTemplates.Find(r.vehicle) == null) throw new ReplayFileException("the replay's vehicle '" + r.vehicle + "' is not in this game");
    }

    // ---- writing ----

    public void Write(Stream output)
    {
        var header = new MemoryStream();
        using (var w = new BinaryWriter(header, Encoding.UTF8, leaveOpen: true))
        {
            w.Write(new DateTimeOffset(date.ToUniversalTime()).ToUnixTimeMilliseconds());
            w.Write(track);
            w.Write(raceType);
            w.Write(laps);
            w.Write(stepSeconds);
            w.Write(lapTime);
            w.Write(FrameCount);
            w.Write(racers.Count);
            foreach (var r in racers)
            {
                w.Write(r.name);
                w.Write(r.vehicle);
                w.Write(r.paint);
                w.Write((byte)((r.isPlayer ? 1 : 0) | (r.motorbike ? 2 : 0) | (r.chassis.Length > 0 ? 4 : 0)));
                w.Write(r.position);
                w.Write(r.status);
                w.Write(r.totalTime);
                w.Write(r.bestLap);
            }
        }
        var frames = new MemoryStream();
        // A headless race's process waits for its save at the end. The packed columns compress nearly as small at
        // zlib's level 3 as at the ordinary level 6 (54.8 against 54.5 KB per racer-minute) in about two thirds of
        // the time; the fastest level makes files a fifth larger.
        using (var z = new ZLibStream(frames, new ZLibCompressionOptions { CompressionLevel = 3 }, leaveOpen: true))
        {
            var packer = new ColumnPacker(z);
            foreach (var r in racers)
            {
                if (r.frames.Length != FrameCount) throw new InvalidOperationException("Every racer needs the same number of frames.");
                for (int c = 0; c < 14; c++) packer.Column(r.frames, c);
                if (r.chassis.Length > 0) for (int c = 0; c < 4; c++) packer.Column(r.chassis, c);
            }
            packer.Flush();
        }
        using var o = new BinaryWriter(output, Encoding.UTF8, leaveOpen: true);
        o.Write(Magic);
        o.Write((ushort)Version);
        o.Write((byte)(ghost ? 1 : 0));
        o.Write((int)header.Length);
        o.Write(header.GetBuffer(), 0, (int)header.Length);
        o.Write(Fnv(header.GetBuffer().AsSpan(0, (int)header.Length)));
        o.Write((int)frames.Length);
        o.Write(frames.GetBuffer(), 0, (int)frames.Length);
    }

    /// <summary>Writes the file next to <paramref name="path"/> first and then moves it there, so a cut-off write never leaves half a file.</summary>
    public void Save(string path)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
        string temp = path + ".tmp";
        using (var f = File.Create(temp)) Write(f);
        File.Move(temp, path, overwrite: true);
    }

    // ---- reading ----

    /// <summary>Reads a file; a damaged file, one of another version or kind throws <see cref="ReplayFileException"/>.</summary>
    public static ReplayFile Load(string path, bool expectGhost = false)
    {
        byte[] bytes;
        try { bytes = File.ReadAllBytes(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { throw new ReplayFileException("cannot read " + path + ": " + e.Message, e); }
        return Read(bytes, expectGhost);
    }

    public static ReplayFile Read(byte[] bytes, bool expectGhost = false, bool headerOnly = false)
    {
        string what = expectGhost ? "ghost" : "replay";
        try
        {
            var r = new BinaryReader(new MemoryStream(bytes), Encoding.UTF8);
            if (bytes.Length < Magic.Length || !bytes.AsSpan(0, Magic.Length).SequenceEqual(Magic)) throw new ReplayFileException("not a Korvex " + what + " file");
            r.ReadBytes(Magic.Length);
            int version = r.ReadUInt16();
            if (version != Version) throw new ReplayFileException("a " + what + " of version " + version + "; this game plays version " + Version);
            bool ghost = r.ReadByte() == 1;
            if (ghost != expectGhost) throw new ReplayFileException(ghost ? "a ghost file, not a replay" : "a replay file, not a ghost");
            int headerLength = r.ReadInt32();
            if (headerLength < 0 || headerLength > bytes.Length) throw new ReplayFileException("the " + what + " file is cut short");
            var headerBytes = r.ReadBytes(headerLength);
            if (headerBytes.Length != headerLength) throw new ReplayFileException("the " + what + " file is cut short");
            if (r.ReadUInt32() != Fnv(headerBytes)) throw new ReplayFileException("the " + what + " file is damaged (its header does not check)");
            var file = ReadHeader(headerBytes, ghost, headerOnly);
            if (headerOnly) return file;
            int framesLength = r.ReadInt32();
            var packed = r.ReadBytes(Math.Max(0, framesLength));
            if (framesLength < 0 || packed.Length != framesLength) throw new ReplayFileException("the " + what + " file is cut short");
            using var z = new ZLibStream(new MemoryStream(packed), CompressionMode.Decompress);
            var unpacker = new ColumnUnpacker(new BufferedStream(z, 64 * 1024));
            int n = file.FrameCount;
            foreach (var racer in file.racers)
            {
                for (int c = 0; c < 14; c++) unpacker.Column(racer.frames, c);
                for (int c = 0; c < 4 && racer.chassis.Length > 0; c++) unpacker.Column(racer.chassis, c);
            }
            return file;
        }
        catch (EndOfStreamException e) { throw new ReplayFileException("the " + what + " file is cut short", e); }
        catch (InvalidDataException e) { throw new ReplayFileException("the " + what + " file is damaged (" + e.Message + ")", e); }
        catch (FormatException e) { throw new ReplayFileException("the " + what + " file is damaged (" + e.Message + ")", e); }
    }

    /// <summary>Only the header (no frames are unpacked): for lists.</summary>
    public static ReplayFile ReadHeader(string path) => Read(File.ReadAllBytes(path), headerOnly: true);

    /// <summary>The header; with <paramref name="headerOnly"/> no room is made for the frames (a list reads many headers).</summary>
    private static ReplayFile ReadHeader(byte[] header, bool ghost, bool headerOnly)
    {
        var r = new BinaryReader(new MemoryStream(header), Encoding.UTF8);
        var file = new ReplayFile { ghost = ghost };
        file.date = DateTimeOffset.FromUnixTimeMilliseconds(r.ReadInt64()).UtcDateTime;
        file.track = r.ReadString();
        file.raceType = r.ReadString();
        file.laps = r.ReadInt32();
        file.stepSeconds = r.ReadSingle();
        file.lapTime = r.ReadSingle();
        int frames = r.ReadInt32();
        int count = r.ReadInt32();
        if (frames < 0 || frames > MaxFrames || count < 0 || count > MaxRacers) throw new FormatException("impossible sizes");
        for (int i = 0; i < count; i++)
        {
            var racer = new Racer { name = r.ReadString(), vehicle = r.ReadString(), paint = r.ReadUInt32() };
            byte flags = r.ReadByte();
            racer.isPlayer = (flags & 1) != 0;
            racer.motorbike = (flags & 2) != 0;
            racer.position = r.ReadInt32();
            racer.status = r.ReadString();
            racer.totalTime = r.ReadSingle();
            racer.bestLap = r.ReadSingle();
            if (!headerOnly)
            {
                racer.frames = new VehicleState[frames];
                if ((flags & 4) != 0) racer.chassis = new MotorbikeChassisState[frames];
            }
            file.racers.Add(racer);
        }
        if (headerOnly) file._headerFrames = frames;
        return file;
    }

    private static uint Fnv(ReadOnlySpan<byte> data)
    {
        uint h = 2166136261;
        foreach (byte b in data) h = (h ^ b) * 16777619;
        return h;
    }

    // ---- columns ----

    private static float Field(in VehicleState s, int c) => c switch
    {
        0 => s.Position.X, 1 => s.Position.Y, 2 => s.Position.Z,
        3 => s.Rotation.X, 4 => s.Rotation.Y, 5 => s.Rotation.Z, 6 => s.Rotation.W,
        7 => s.Velocity.X, 8 => s.Velocity.Y, 9 => s.Velocity.Z,
        10 => s.AngularVelocity.X, 11 => s.AngularVelocity.Y, 12 => s.AngularVelocity.Z,
        13 => s.Throttle, _ => 0f,
    };

    // Throttle shares column 13's slot with brake, handbrake and steer: columns 13 to 16 in the writer.
    private sealed class ColumnPacker(Stream output)
    {
        private readonly byte[] _buffer = new byte[64 * 1024];
        private int _used;

        public void Column(VehicleState[] frames, int c)
        {
            if (c < 13) { Pack(frames, f => Field(f, c), fixedPoint: c >= 7); return; }
            Pack(frames, f => f.Throttle, true);
            Pack(frames, f => f.Brake, true);
            Pack(frames, f => f.Handbrake, true);
            Pack(frames, f => f.Steer, true);
        }

        public void Column(MotorbikeChassisState[] frames, int c)
            => Pack(frames, f => c switch { 0 => f.chassisRot.X, 1 => f.chassisRot.Y, 2 => f.chassisRot.Z, _ => f.chassisRot.W }, false);

        private void Pack<T>(T[] frames, Func<T, float> value, bool fixedPoint)
        {
            int a = 0, b = 0;
            for (int i = 0; i < frames.Length; i++)
            {
                float v = value(frames[i]);
                // Velocities and inputs are recorded in steps of 1/256 (VehicleFrames.Quantum): whole numbers of steps.
                int bits = fixedPoint && VehicleFrames.Quantized(v) ? (int)(v * VehicleFrames.Quantum) : fixedPoint ? throw new InvalidOperationException("a velocity or input off its 1/256 step") : BitConverter.SingleToInt32Bits(v);
                int delta = unchecked(bits - (2 * a - b));
                b = a;
                a = bits;
                uint zig = (uint)((delta << 1) ^ (delta >> 31));
                if (_used > _buffer.Length - 5) Flush();
                while (zig >= 0x80) { _buffer[_used++] = (byte)(zig | 0x80); zig >>= 7; }
                _buffer[_used++] = (byte)zig;
            }
        }

        public void Flush()
        {
            output.Write(_buffer, 0, _used);
            _used = 0;
        }
    }

    private sealed class ColumnUnpacker(Stream input)
    {
        public void Column(VehicleState[] frames, int c)
        {
            if (c < 13)
            {
                Unpack(frames.Length, c >= 7, (i, v) =>
                {
                    var s = frames[i];
                    frames[i] = c switch
                    {
                        0 => s with { Position = s.Position with { X = v } },
                        1 => s with { Position = s.Position with { Y = v } },
                        2 => s with { Position = s.Position with { Z = v } },
                        3 => s with { Rotation = s.Rotation with { X = v } },
                        4 => s with { Rotation = s.Rotation with { Y = v } },
                        5 => s with { Rotation = s.Rotation with { Z = v } },
                        6 => s with { Rotation = s.Rotation with { W = v } },
                        7 => s with { Velocity = s.Velocity with { X = v } },
                        8 => s with { Velocity = s.Velocity with { Y = v } },
                        9 => s with { Velocity = s.Velocity with { Z = v } },
                        10 => s with { AngularVelocity = s.AngularVelocity with { X = v } },
                        11 => s with { AngularVelocity = s.AngularVelocity with { Y = v } },
                        _ => s with { AngularVelocity = s.AngularVelocity with { Z = v } },
                    };
                });
                return;
            }
            Unpack(frames.Length, true, (i, v) => frames[i] = frames[i] with { Throttle = v });
            Unpack(frames.Length, true, (i, v) => frames[i] = frames[i] with { Brake = v });
            Unpack(frames.Length, true, (i, v) => frames[i] = frames[i] with { Handbrake = v });
            Unpack(frames.Length, true, (i, v) => frames[i] = frames[i] with { Steer = v });
        }

        public void Column(MotorbikeChassisState[] frames, int c) => Unpack(frames.Length, false, (i, v) =>
        {
            var q = frames[i].chassisRot;
            frames[i] = new MotorbikeChassisState(c switch { 0 => q with { X = v }, 1 => q with { Y = v }, 2 => q with { Z = v }, _ => q with { W = v } });
        });

        private void Unpack(int n, bool fixedPoint, Action<int, float> set)
        {
            int a = 0, b = 0;
            for (int i = 0; i < n; i++)
            {
                uint zig = 0;
                for (int shift = 0; ; shift += 7)
                {
                    int next = input.ReadByte();
                    if (next < 0) throw new EndOfStreamException();
                    if (shift > 28) throw new FormatException("a frame value is too long");
                    zig |= (uint)(next & 0x7F) << shift;
                    if (next < 0x80) break;
                }
                int delta = (int)(zig >> 1) ^ -(int)(zig & 1);
                int bits = unchecked(delta + (2 * a - b));
                b = a;
                a = bits;
                set(i, fixedPoint ? bits / VehicleFrames.Quantum : BitConverter.Int32BitsToSingle(bits));
            }
        }
    }
}
