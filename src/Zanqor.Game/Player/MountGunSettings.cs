using Zanqor.Game.Core;

namespace Zanqor.Game.Player;

/// <summary>The gun settings a mount works out from its upgrade values and running power-ups.</summary>
public struct MountGunSettings
{
    public float damage;
    public int numberOfBulletPerWaveMin, numberOfBulletPerWaveMax, numberOfWaveShotMaxBullet;
    /// <summary>Chance per bullet hit of an extra coin while the coin bonus runs; 0 means never.</summary>
    public float changeTohaveExtraCoin;
    public bool isFireRateActivated, isFirePowerActivated;

    /// <summary>Extra bullets per wave while the fire-rate boost runs, by the unboosted larger count.</summary>
    public static readonly IReadOnlyDictionary<int, float> fireRateMultiplierTable = new Dictionary<int, float>
    {
        [2] = 5f, [3] = 5f, [4] = 4.5f, [5] = 4f, [6] = 3.5f, [7] = 3f, [8] = 2f,
    };

    /// <summary>Damage factor of the fire-power boost by the unboosted fire-power value.</summary>
    public static float FirePowerBoost(float p)
    {
        if (!(p > 0f)) return 1f;
        if (p < 10f) return 5f;
        if (p < 20f) return 4.5f;
        if (p < 30f) return 4f;
        if (p < 40f) return 3.5f;
        if (p < 50f) return 3f;
        if (p < 60f) return 2.5f;
        return 2f;
    }

    /// <summary>
    /// Works out the settings. <paramref name="fireRate"/> and <paramref name="firePower"/> are the
    /// upgrade values; <paramref name="current"/> is what the gun holds now (its damage and counts,
    /// and whether the boosts are already applied), so a boost is never applied twice.
    /// </summary>
    public static MountGunSettings Compute(float fireRate, float firePower, bool fireRateUp, bool firePowerUp,
        float fireRateUpSpeedMultiplier, in MountGunSettings current)
    {
        if (!float.IsFinite(fireRate) || fireRate < 0f) fireRate = 0f;
        if (!float.IsFinite(firePower)) firePower = 0f;
        float m = fireRateUp ? fireRateUpSpeedMultiplier : 1f;
        if (!float.IsFinite(m) || m < 0f) m = 1f;
        var s = new MountGunSettings();
        // Past ten times the largest wave a fire rate adds nothing (and would overflow the counts below).
        float rate = MathF.Min(m * fireRate, 10f * GameLimits.MaxBulletsPerWave);
        int f = (int)MathF.Floor(rate / 10f);
        // A fire rate below 10 gives no whole bullet of extra-coin rate: no extra coins rather than a division by zero.
        s.changeTohaveExtraCoin = f > 0 ? 1f / f : 0f;

        if (!firePowerUp)
        {
            s.damage = firePower;
            s.isFirePowerActivated = false;
        }
        else if (current.isFirePowerActivated)
        {
            s.damage = current.damage;
            s.isFirePowerActivated = true;
        }
        else
        {
            s.damage = firePower * FirePowerBoost(firePower);
            s.isFirePowerActivated = true;
        }

        int min, max;
        if (!fireRateUp)
        {
            min = f;
            max = f + 1;
            s.isFireRateActivated = false;
        }
        else if (current.isFireRateActivated)
        {
            min = current.numberOfBulletPerWaveMin;
            max = current.numberOfBulletPerWaveMax;
            s.isFireRateActivated = true;
        }
        else
        {
            int key = Math.Clamp(current.numberOfBulletPerWaveMax, 0, GameLimits.MaxBulletsPerWave);
            if (key == 2 && fireRate <= 10f)
            {
                min = 6;
                max = f + 1;
            }
            else
            {
                // The table's value at key 6 (3.5) decides: above the key (keys 2 and 3) the key's own
                // entry applies, otherwise a doubling.
                float t = 3.5f > key && fireRateMultiplierTable.TryGetValue(key, out var v) ? v : 2f;
                max = key * (int)t;
                min = max - 1;
            }
            s.isFireRateActivated = true;
        }
        s.numberOfBulletPerWaveMin = Math.Clamp(min, 0, GameLimits.MaxBulletsPerWave);
        s.numberOfBulletPerWaveMax = Math.Clamp(max, 0, GameLimits.MaxBulletsPerWave);
        s.numberOfWaveShotMaxBullet = (int)rate - 10 * f;
        return s;
    }
}
