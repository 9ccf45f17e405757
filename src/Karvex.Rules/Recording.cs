using System.Buffers.Binary;

namespace Karvex.Rules;

/// <summary>One input of a run: steer to a lane, or use an item.</summary>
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
}

/// <summary>An input and the step it was given at (applied before that step runs).</summary>
public readonly record struct RecordedInput(int Step, RunCommand Input);

/// <summary>
/// A recorded run: the seed, the rules version and mode, what the runner carried in, and the inputs with their steps.
/// <see cref="Replay"/> runs it again to the same end on any machine (the game and the server run the same code).
/// The bytes are a small header and one variable-length number per input (step delta and input packed), so a
/// ten-minute run with an input every half second takes about two kilobytes.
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

    /// <summary>Steps the run lasted (a run ends earlier when the last heart goes).</summary>
    public int Length { get; set; }

    public List<RecordedInput> Inputs { get; init; } = new();

    /// <summary>A simulation set up to play this recording.</summary>
    public RunSim NewSim()
    {
        if (RulesVersion != RunRules.Version)
            throw new NotSupportedException($"recording of rules version {RulesVersion}; these rules are version {RunRules.Version}");
        var sim = new RunSim(RunRules.For(Mode), Seed);
        sim.Begin(Hearts, Rockets, Shields, Clocks);
        return sim;
    }

    /// <summary>Applies one input to a simulation.</summary>
    public static void Apply(RunSim sim, RunCommand input)
    {
        switch (input)
        {
            case <= RunCommand.Lane4: sim.SteerTo((int)input); break;
            case RunCommand.Rocket: sim.Use(ITEM_TYPE.IT_ROCKET); break;
            case RunCommand.Shield: sim.Use(ITEM_TYPE.IT_SHIELD); break;
            case RunCommand.Clock: sim.Use(ITEM_TYPE.IT_CLOCK); break;
        }
    }

    /// <summary>Plays the recording from its seed and inputs; the end state.</summary>
    public RunEnd Replay()
    {
        var sim = NewSim();
        int next = 0;
        while (sim.State.Tick < Length && !sim.State.Over)
        {
            while (next < Inputs.Count && Inputs[next].Step <= sim.State.Tick) Apply(sim, Inputs[next++].Input);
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
        Var(b, (uint)Length);
        Var(b, (uint)Inputs.Count);
        int last = 0;
        foreach (var i in Inputs)
        {
            if (i.Step < last) throw new InvalidOperationException("inputs out of order");
            if (i.Step - last >= 1 << 29) throw new InvalidOperationException("inputs more than 2^29 steps apart");
            Var(b, ((uint)(i.Step - last) << 3) | (uint)i.Input);
            last = i.Step;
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
        uint length = ReadVar(s, ref at);
        uint count = ReadVar(s, ref at);
        if (length > int.MaxValue || count > (uint)(s.Length - at)) throw new FormatException("recording cut short");
        var inputs = new List<RecordedInput>((int)count);
        long step = 0;
        for (uint k = 0; k < count; k++)
        {
            uint v = ReadVar(s, ref at);
            step += v >> 3;
            if (step > int.MaxValue) throw new FormatException("step out of range");
            inputs.Add(new RecordedInput((int)step, (RunCommand)(v & 7)));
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
            Length = (int)length,
            Inputs = inputs,
        };
    }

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
    public RunRecorder(RunMode mode, int seed, int hearts = 3, int rockets = 0, int shields = 0, int clocks = 0)
    {
        Recording = new Recording { Mode = mode, Seed = seed, Hearts = hearts, Rockets = rockets, Shields = shields, Clocks = clocks };
        Sim = Recording.NewSim();
    }

    public Recording Recording { get; }
    public RunSim Sim { get; }

    public void Input(RunCommand input)
    {
        Recording.Inputs.Add(new RecordedInput(Sim.State.Tick, input));
        Recording.Apply(Sim, input);
    }

    public StepEvents Step()
    {
        var ev = Sim.Step();
        Recording.Length = Sim.State.Tick;
        return ev;
    }
}
