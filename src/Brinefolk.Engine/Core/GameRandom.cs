using System.Numerics;

namespace Brinefolk.Engine;

/// <summary>Random numbers from the current context's generator.</summary>
public static class GameRandom
{
    /// <summary>Uniform in [0, 1], both ends included.</summary>
    public static float Value => GameContext.Current.Random.Value;

    public static float Range(float min, float max) => GameContext.Current.Random.Range(min, max);

    /// <summary>Upper bound excluded; an empty range (min &gt;= max) returns min.</summary>
    public static int Range(int min, int max) => GameContext.Current.Random.Range(min, max);

    public static Vector3 InsideUnitSphere => GameContext.Current.Random.InsideUnitSphere;

    public static Vector3 OnUnitSphere => GameContext.Current.Random.OnUnitSphere;

    public static void Seed(ulong seed) => GameContext.Current.Random.Seed(seed);
}

/// <summary>xoshiro128** — small, fast and good enough for gameplay.</summary>
public sealed class RandomSource
{
    private uint s0, s1, s2, s3;

    public RandomSource(ulong seed) => Seed(seed);

    public void Seed(ulong seed)
    {
        // splitmix64 spreads any seed (0 included) over the whole state
        ulong x = seed;
        ulong Next()
        {
            x += 0x9E3779B97F4A7C15UL;
            ulong z = x;
            z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
            z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
            return z ^ (z >> 31);
        }

        ulong a = Next(), b = Next();
        s0 = (uint)a;
        s1 = (uint)(a >> 32);
        s2 = (uint)b;
        s3 = (uint)(b >> 32);
        if ((s0 | s1 | s2 | s3) == 0)
        {
            s0 = 1;
        }
    }

    public uint NextUInt()
    {
        uint result = BitOperations.RotateLeft(s1 * 5, 7) * 9;
        uint t = s1 << 9;
        s2 ^= s0;
        s3 ^= s1;
        s1 ^= s2;
        s0 ^= s3;
        s2 ^= t;
        s3 = BitOperations.RotateLeft(s3, 11);
        return result;
    }

    public float Value => (NextUInt() >> 8) / 16777215f;

    /// <summary>[0, 1) for maths that must not hit the top.</summary>
    public double NextDouble() => (NextUInt() >> 5) * (1.0 / 134217728.0);

    public float Range(float min, float max) => min + ((max - min) * Value);

    public int Range(int min, int max)
    {
        if (min >= max)
        {
            return min;
        }

        ulong span = (ulong)((long)max - min);
        // multiply-shift keeps the bias far below anything a game could notice
        ulong r = ((ulong)NextUInt() * span) >> 32;
        return (int)(min + (long)r);
    }

    public Vector3 OnUnitSphere
    {
        get
        {
            float z = (float)((NextDouble() * 2.0) - 1.0);
            float a = (float)(NextDouble() * Math.PI * 2.0);
            float r = MathF.Sqrt(MathF.Max(0f, 1f - (z * z)));
            return new Vector3(r * MathF.Cos(a), r * MathF.Sin(a), z);
        }
    }

    public Vector3 InsideUnitSphere
    {
        get
        {
            float r = MathF.Cbrt((float)NextDouble());
            return OnUnitSphere * r;
        }
    }
}
