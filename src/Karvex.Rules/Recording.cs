using System.Buffers.Binary;

namespace Karvex.Rules;

/// <summary>One input of a run: steer to a lane, use an item, move the drag stick, or press a steering key.</summary>
public enum RunCommand : byte
{
    Lane0 = 0,
    Lane1 = 1,
    Lane2 = 2,
    Lane3 = 3,
    Lane4 = 4,
    Rocket = 5,
    Shield = 6,
    Clock = 7,

    /// <summary>The drag stick at (X, Y) stick units; (0, 0) when the finger is lifted.</summary>
    Stick = 8,
    Up = 10,
    Down = 11,
    Left = 12,
    Right = 13,
}

/// <summary>An input and the step it was given at (applied before that step runs); X and Y only for a stick.</summary>
public readonly record struct RecordedInput(int Step, RunCommand Input, int X = 0, int Y = 0);

/// <summary>
/// A recorded run: the seed, the rules version and mode, what the runner carried in, and the inputs with their steps.
/// <see cref="Replay"/> runs it again to the same end on any machine (the game and the server run the same code).
/// The bytes are a small header and one variable-length number per input (step delta and input packed); a stick
/// adds its position, as a one-byte nudge from the last stick when it moved little. A ten-minute run with an input
/// every half second takes about two kilobytes; one dragged all the time, about two bytes a step.
/// </summary>
public sealed class Recording
{
    private const uint Magic = 0x4B585243; // "KXRC"

    public int Seed { get; init; }
    public int RulesVersion { get; init; } = RunRules.Version;
    public RunMode Mode { get; init; }
    public int Hearts { get; init; } = 3;
    public int Rockets { get; init; }
    public int Shields { get; init; }
    public int Clocks { get; init; }

    /// <summary>Seconds already counted toward the next minute credit when the run began (0–59).</summary>
    public int CreditSeconds { get; init; }

    /// <summary>Steps the run lasted (a run ends earlier when the last heart goes).</summary>
    public int Length { get; set; }

    public List<RecordedInput> Inputs { get; init; } = new(256);

    /// <summary>A simulation set up to play this recording.</summary>
    public RunSim NewSim()
    {
        if (RulesVersion != RunRules.Version)
            throw new NotSupportedException($"recording of rules version {RulesVersion}; these rules are version {RunRules.Version}");
        var sim = new RunSim(RunRules.For(Mode), Seed);
        sim.Begin(Hearts, Rockets, Shields, Clocks);
        sim.State.CreditSeconds = CreditSeconds;
        return sim;
    }

    /// <summary>Applies one input to a simulation.</summary>
    public static void Apply(RunSim sim, RunCommand input) => Apply(sim, new RecordedInput(0, input));

    /// <summary>Applies one input to a simulation.</summary>
    public static void Apply(RunSim sim, in RecordedInput input)
    {
        switch (input.Input)
        {
            case <= RunCommand.Lane4: sim.SteerTo((int)input.Input); break;
            case RunCommand.Rocket: sim.Use(ITEM_TYPE.IT_ROCKET); break;
            case RunCommand.Shield: sim.Use(ITEM_TYPE.IT_SHIELD); break;
            case RunCommand.Clock: sim.Use(ITEM_TYPE.IT_CLOCK); break;
            case RunCommand.Stick: sim.Stick(input.X, input.Y); break;
            case RunCommand.Up: sim.Key(-1, 0); break;
            case RunCommand.Down: sim.Key(1, 0); break;
            case RunCommand.Left: sim.Key(0, -1); break;
            case RunCommand.Right: sim.Key(0, 1); break;
        }
    }

    /// <summary>Plays the recording from its seed and inputs; the end state.</summary>
    public RunEnd Replay()
    {
        var sim = NewSim();
        int next = 0;
        while (sim.State.Tick < Length && !sim.State.Over)
        {
            while (next < Inputs.Count && Inputs[next].Step <= sim.State.Tick) Apply(sim, Inputs[next++]);
            sim.Step();
        }
        return sim.End();
    }

    /// <summary>Replays a recording given as bytes.</summary>
    public static RunEnd Replay(ReadOnlySpan<byte> bytes) => FromBytes(bytes).Replay();

    public byte[] ToBytes()
    {
        var b = new List<byte>(32 + (Inputs.Count * 2));
        Span<byte> four = stackalloc byte[4];
        BinaryPrimitives.WriteUInt32LittleEndian(four, Magic);
        b.AddRange(four.ToArray());
        Var(b, (uint)RulesVersion);
        b.Add((byte)Mode);
        BinaryPrimitives.WriteInt32LittleEndian(four, Seed);
        b.AddRange(four.ToArray());
        Var(b, (uint)Hearts);
        Var(b, (uint)Rockets);
        Var(b, (uint)Shields);
        Var(b, (uint)Clocks);
        Var(b, (uint)CreditSeconds);
        Var(b, (uint)Length);
        Var(b, (uint)Inputs.Count);
        int last = 0, sx = 0, sy = 0;
        foreach (var i in Inputs)
        {
            if (i.Step < last) throw new InvalidOperationException("inputs out of order");
            if (i.Step - last >= 1 << 28) throw new InvalidOperationException("inputs more than 2^28 steps apart");
            if (!Enum.IsDefined(i.Input)) throw new InvalidOperationException("unknown input");
            uint delta = (uint)(i.Step - last) << 4;
            last = i.Step;
            if (i.Input != RunCommand.Stick)
            {
                Var(b, delta | (uint)i.Input);
                continue;
            }
            int x = Math.Clamp(i.X, -RunLanes.StickRange, RunLanes.StickRange), y = Math.Clamp(i.Y, -RunLanes.StickRange, RunLanes.StickRange);
            int dx = x - sx, dy = y - sy;
            if (dx is >= -8 and <= 7 && dy is >= -8 and <= 7)
            {
                Var(b, delta | NudgeCode);
                b.Add((byte)(((dx + 8) << 4) | (dy + 8)));
            }
            else
            {
                Var(b, delta | (uint)RunCommand.Stick);
                Var(b, (uint)(((x + RunLanes.StickRange) * StickSpan) + y + RunLanes.StickRange));
            }
            (sx, sy) = (x, y);
        }
        return b.ToArray();
    }

    /// <summary>Reads a recording; a damaged or foreign one is a <see cref="FormatException"/>.</summary>
    public static Recording FromBytes(ReadOnlySpan<byte> s)
    {
        if (s.Length < 9 || BinaryPrimitives.ReadUInt32LittleEndian(s) != Magic) throw new FormatException("not a run recording");
        int at = 4;
        int version = (int)ReadVar(s, ref at);
        if (at >= s.Length) throw new FormatException("recording cut short");
        var mode = (RunMode)s[at++];
        if (mode is not (RunMode.Solo or RunMode.Race)) throw new FormatException("unknown mode");
        if (at + 4 > s.Length) throw new FormatException("recording cut short");
        int seed = BinaryPrimitives.ReadInt32LittleEndian(s[at..]);
        at += 4;
        int hearts = Small(ReadVar(s, ref at));
        int rockets = Small(ReadVar(s, ref at));
        int shields = Small(ReadVar(s, ref at));
        int clocks = Small(ReadVar(s, ref at));
        uint credit = ReadVar(s, ref at);
        if (credit >= 60) throw new FormatException("credit seconds out of range");
        uint length = ReadVar(s, ref at);
        uint count = ReadVar(s, ref at);
        if (length > int.MaxValue || count > (uint)(s.Length - at)) throw new FormatException("recording cut short");
        var inputs = new List<RecordedInput>((int)count);
        long step = 0;
        int sx = 0, sy = 0;
        for (uint k = 0; k < count; k++)
        {
            uint v = ReadVar(s, ref at);
            step += v >> 4;
            if (step > int.MaxValue) throw new FormatException("step out of range");
            uint code = v & 15;
            if (code == NudgeCode)
            {
                if (at >= s.Length) throw new FormatException("recording cut short");
                byte n = s[at++];
                sx += (n >> 4) - 8;
                sy += (n & 15) - 8;
                if (Math.Abs(sx) > RunLanes.StickRange || Math.Abs(sy) > RunLanes.StickRange) throw new FormatException("stick out of range");
                inputs.Add(new RecordedInput((int)step, RunCommand.Stick, sx, sy));
            }
            else if (code == (uint)RunCommand.Stick)
            {
                uint p = ReadVar(s, ref at);
                if (p >= StickSpan * StickSpan) throw new FormatException("stick out of range");
                sx = (int)(p / StickSpan) - RunLanes.StickRange;
                sy = (int)(p % StickSpan) - RunLanes.StickRange;
                inputs.Add(new RecordedInput((int)step, RunCommand.Stick, sx, sy));
            }
            else if (Enum.IsDefined((RunCommand)code)) inputs.Add(new RecordedInput((int)step, (RunCommand)code));
            else throw new FormatException("unknown input");
        }
        if (at != s.Length) throw new FormatException("bytes after the recording");
        return new Recording
        {
            RulesVersion = version,
            Mode = mode,
            Seed = seed,
            Hearts = hearts,
            Rockets = rockets,
            Shields = shields,
            Clocks = clocks,
            CreditSeconds = (int)credit,
            Length = (int)length,
            Inputs = inputs,
        };
    }

    /// <summary>The code of a stick written as a nudge from the last one (one byte: x and y moved by −8…7).</summary>
    private const uint NudgeCode = 9;

    private const uint StickSpan = (2 * RunLanes.StickRange) + 1;

    private static int Small(uint v) => v <= 1000 ? (int)v : throw new FormatException("count out of range");

    private static void Var(List<byte> b, uint v)
    {
        while (v >= 0x80)
        {
            b.Add((byte)(v | 0x80));
            v >>= 7;
        }
        b.Add((byte)v);
    }

    private static uint ReadVar(ReadOnlySpan<byte> s, ref int at)
    {
        uint v = 0;
        for (int shift = 0; shift < 35; shift += 7)
        {
            if (at >= s.Length) throw new FormatException("recording cut short");
            byte x = s[at++];
            v |= (uint)(x & 0x7F) << shift;
            if ((x & 0x80) == 0) return v;
        }
        throw new FormatException("number too long");
    }
}

/// <summary>Records a run played on a simulation: each input is applied and written down with its step.</summary>
public sealed class RunRecorder
{
    /// <param name="capacity">inputs room is made for at the start (a game's run takes no memory for them while it runs)</param>
    public RunRecorder(RunMode mode, int seed, int hearts = 3, int rockets = 0, int shields = 0, int clocks = 0, int creditSeconds = 0, int capacity = 256)
    {
        Recording = new Recording
        {
            Inputs = new List<RecordedInput>(capacity),
            Mode = mode,
            Seed = seed,
            Hearts = hearts,
            Rockets = rockets,
            Shields = shields,
            Clocks = clocks,
            CreditSeconds = Math.Clamp(creditSeconds, 0, 59),
        };
        Sim = Recording.NewSim();
    }

    public Recording Recording { get; }
    public RunSim Sim { get; }

    public void Input(RunCommand input) => Input(new RecordedInput(Sim.State.Tick, input));

    /// <summary>
    /// The drag stick moved. It reaches the runner at most every <see cref="StickEverySteps"/> steps (the last
    /// position given wins), so a finger that never rests still writes only a few bytes a second.
    /// </summary>
    public void Stick(int x, int y) => pendingStick = (
        Math.Clamp(x, -RunLanes.StickRange, RunLanes.StickRange),
        Math.Clamp(y, -RunLanes.StickRange, RunLanes.StickRange));

    /// <summary>Steps between two stick changes reaching the runner (20 a second).</summary>
    public const int StickEverySteps = 3;

    private (int x, int y)? pendingStick;
    private int lastStickAt = int.MinValue / 2;

    private void Input(RecordedInput input)
    {
        Recording.Inputs.Add(input);
        Recording.Apply(Sim, input);
    }

    public StepEvents Step()
    {
        if (pendingStick is var (x, y) && Sim.State.Tick - lastStickAt >= StickEverySteps)
        {
            pendingStick = null;
            if (x != Sim.StickX || y != Sim.StickY)
            {
                Input(new RecordedInput(Sim.State.Tick, RunCommand.Stick, x, y));
                lastStickAt = Sim.State.Tick;
            }
        }
        var ev = Sim.Step();
        Recording.Length = Sim.State.Tick;
        return ev;
    }
}
