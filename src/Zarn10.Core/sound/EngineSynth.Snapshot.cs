using Memory = (float X1, float X2, float Y1, float Y2);

namespace Zarn10.Core;

public sealed partial class EngineSynth
{
    /// <summary>
    /// Everything the synthesiser works with, as one value: the controls and pending requests as
    /// the game thread left them (RevsIn to Thump), the audio thread's running values (Phase to
    /// Seed; Revs and Load here are the smoothed values), the three filters' memories and the two
    /// tables. Two synthesisers in the same state give equal snapshots, so a test can say exactly
    /// what a call changed.
    /// </summary>
    internal readonly record struct Snapshot(
        float RevsIn, float LoadIn, float SpeedIn, float SlideIn, float RumbleIn, float MasterIn,
        float Crack, float Thump,
        double Phase, float Revs, float Load, float Wind, float Skid, float Rumble, float Cut, float Boom,
        float Hp, float HpIn, float Low, float Low2, float BoomPhase, float RumblePhase, uint Seed,
        Memory Body, Memory Pipe, Memory Bite,
        Snapshot.Table On, Snapshot.Table Off)
    {
        /// <summary>A read-only view of a wave table, equal to another with the same entries.</summary>
        internal readonly struct Table(float[] entries) : IEquatable<Table>
        {
            readonly float[] entries = entries;

            public int Length => entries.Length;
            public float this[int index] => entries[index];

            public bool Equals(Table other) => entries.AsSpan().SequenceEqual(other.entries);
            public override bool Equals(object? obj) => obj is Table other && Equals(other);
            public override int GetHashCode() => entries?.Length ?? 0;
            // Thousands of entries would drown the rest of a failed comparison.
            public override string ToString() => $"{entries.Length} entries";
        }
    }

    /// <summary>
    /// The whole working state, for tests: reading copies it out (the tables as views, since
    /// they never change once built), writing puts back every part but the tables. Neither may
    /// run while another thread renders or changes the controls.
    /// </summary>
    internal Snapshot State
    {
        get => new(
            Read(ref revsIn), Read(ref loadIn), Read(ref speedIn), Read(ref slideIn), Read(ref rumbleIn), Read(ref masterIn),
            Read(ref crack), Read(ref thump),
            phase, revs, load, wind, skid, rumble, cut, boom,
            hp, hpIn, low, low2, boomPhase, rumblePhase, seed,
            (body.x1, body.x2, body.y1, body.y2), (pipe.x1, pipe.x2, pipe.y1, pipe.y2), (bite.x1, bite.x2, bite.y1, bite.y2),
            new(on), new(off));
        set
        {
            Write(ref revsIn, value.RevsIn);
            Write(ref loadIn, value.LoadIn);
            Write(ref speedIn, value.SpeedIn);
            Write(ref slideIn, value.SlideIn);
            Write(ref rumbleIn, value.RumbleIn);
            Write(ref masterIn, value.MasterIn);
            Write(ref crack, value.Crack);
            Write(ref thump, value.Thump);
            (phase, revs, load, wind, skid, rumble, cut, boom) =
                (value.Phase, value.Revs, value.Load, value.Wind, value.Skid, value.Rumble, value.Cut, value.Boom);
            (hp, hpIn, low, low2, boomPhase, rumblePhase, seed) =
                (value.Hp, value.HpIn, value.Low, value.Low2, value.BoomPhase, value.RumblePhase, value.Seed);
            (body.x1, body.x2, body.y1, body.y2) = value.Body;
            (pipe.x1, pipe.x2, pipe.y1, pipe.y2) = value.Pipe;
            (bite.x1, bite.x2, bite.y1, bite.y2) = value.Bite;
        }
    }
}
