using Karvex.Rules;

namespace Karvex.TestServices;

/// <summary>
/// A runner for tests and benchmarks that plays on the rules library as a player might: it dodges what it sees coming
/// down its lane (when it is quick enough), wanders between lanes and, if asked, uses its items now and then; every
/// choice goes into the recorder's recording.
/// </summary>
public static class DodgingRunner
{
    /// <param name="choices">seed of the runner's own choices</param>
    /// <param name="reflexSteps">steps between two looks down the lane</param>
    /// <param name="wander">one look in this many changes lane without need</param>
    /// <param name="itemEvery">one look in this many uses an item; 0 uses none</param>
    public static Recording Play(RunRecorder rec, int choices, int seconds, int reflexSteps = 4, int wander = 60, int itemEvery = 0)
    {
        var me = new Random(choices);
        var sim = rec.Sim;
        while (sim.State.Tick < seconds * RunRules.StepsPerSecond && !sim.State.Over)
        {
            if (sim.State.Tick % reflexSteps == 0 && !sim.Moving)
            {
                bool danger = sim.Things.Exists(t => !t.IsPickup && t.Kind != ENEMY_TYPE.ET_BULL && t.Lane == sim.Lane
                    && t.Velocity != 0 && -t.WorldX / t.Velocity is > 0 and < 0.8f);
                if (danger || me.Next(wander) == 0) rec.Input((RunCommand)((sim.Lane + 1 + me.Next(4)) % 5));
                if (itemEvery > 0 && me.Next(itemEvery) == 0) rec.Input(me.Next(3) switch { 0 => RunCommand.Rocket, 1 => RunCommand.Shield, _ => RunCommand.Clock });
            }
            rec.Step();
        }
        return rec.Recording;
    }
}
