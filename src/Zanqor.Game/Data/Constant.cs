using System.Globalization;
using System.Numerics;
using Zanqor.Engine;

namespace Zanqor.Game.Data;

/// <summary>
/// Shared texts, pool names, tags, store products, the visible camera rectangle with the box tests
/// against it, the boss-stage rule and the compact number format of every counter.
/// </summary>
public static partial class Constant
{
    // Dialog texts.
    public const string kOk = "OK";
    public const string kYes = "Yes";
    public const string kNo = "No";
    public const string kClose = "Close";
    public const string kCancel = "Cancel";
    public const string kTryAgain = "Again";
    public const string kQuit = "Quit";
    public const string kUpdate = "Update";
    public const string kError = "Error";
    public const string kWarning = "Warning";
    public const string kDelete = "Delete";
    public const string kQuitGameWarning = "QuitGameWarning";

    // Pool names.
    public const string poolNamePromptForResource = "PromptForResourceDialog";
    public const string poolNameEffect = "Effects";
    public const string poolNameItem = "Items";
    public const string poolNameEffectOfEnemy = "EffectsOfEnemy";
    public const string poolNameBulletsOfPlayer = "BulletsOfPlayer";
    public const string poolNameBulletsOfEnemy = "BulletsOfEnemy";
    public const string poolNameWave = "Waves";
    public const string poolNameWaveLeader = "WavesLeader";
    public const string poolNameMonster = "Monsters";
    public const string poolNameBoss = "Bosses";
    public const string poolNameExplosion = "Explosions";
    public const string poolNameDialogue = "Dialogues";
    public const string poolNamePopup = "Popups";
    public const string poolNameUi = "UI";
    public const string poolNameFloatingText = "FloatingText";

    // Object tags.
    public const string tagEnemy = "Enemy";
    public const string tagBulletOfEnemy = "BulletOfEnemy";
    public const string tagSilentGas = "SilentGas";
    public const string tagSkill = "Skill";
    public const string tagExplosion = "Explosion";
    public const string tagPet = "Pet";
    public const string tagBulletOfPlayer = "BulletOfPlayer";

    // Store products.
    public const string kIAPProductPack30 = "co.quorvane.pelvarn.pack30diamond";
    public const string kIAPProductPack50 = "co.quorvane.pelvarn.pack150diamond";
    public const string kIAPProductPack300 = "co.quorvane.pelvarn.pack300diamond";
    public const string kIAPProductPack600 = "co.quorvane.pelvarn.pack600diamond";
    public const string kIAPProductPack1500 = "co.quorvane.pelvarn.pack15000diamond";
    public const string kIAPPiggyBank = "co.quorvane.zanqor.piggybank";

    // Camera geometry (world units), kept up to date by the camera controller.
    /// <summary>Width and height of the visible area; (0, 0) until first computed.</summary>
    public static Vector2 sizeOfCamera;
    /// <summary>Centre of the visible area.</summary>
    public static Vector2 positionOfCamera;
    /// <summary>The visible rectangle: lower-left corner = position - size / 2, extent = size.</summary>
    public static Rect rectOfCamera;

    /// <summary>Stores the camera's centre and rebuilds the visible rectangle.</summary>
    public static void SetPositionOfCamera(Vector2 position)
    {
        positionOfCamera = position;
        RebuildRectOfCamera();
    }

    /// <summary>Rebuilds <see cref="rectOfCamera"/> from the stored centre and size.</summary>
    public static void RebuildRectOfCamera() =>
        rectOfCamera = new Rect(positionOfCamera.X - sizeOfCamera.X / 2f, positionOfCamera.Y - sizeOfCamera.Y / 2f, sizeOfCamera.X, sizeOfCamera.Y);

    /// <summary>Whether two boxes, each given by a position plus an offset rectangle (offset x, y, width, height), overlap; touching counts.</summary>
    public static bool IsOverLap(Vector2 posA, Rect a, Vector2 posB, Rect b)
    {
        float dx = MathF.Abs(posA.X + a.X - (posB.X + b.X));
        float dy = MathF.Abs(posA.Y + a.Y - (posB.Y + b.Y));
        return dx <= (a.Width + b.Width) / 2f && dy <= (a.Height + b.Height) / 2f;
    }

    /// <summary>True when the box of that size centred on the point lies wholly outside the rectangle of <paramref name="range"/> centred on the origin.</summary>
    public static bool IsOutOfRange(Vector2 point, Vector2 range, Vector2 size) => IsOutOf(point, size, Vector2.Zero, range);

    /// <summary>True when the box of that size centred on the point lies wholly left, right, below or above the area of <paramref name="areaSize"/> centred on <paramref name="areaCentre"/>.</summary>
    public static bool IsOutOf(Vector2 point, Vector2 size, Vector2 areaCentre, Vector2 areaSize)
    {
        float halfW = size.X / 2f, halfH = size.Y / 2f;
        float left = areaCentre.X - areaSize.X / 2f, right = areaCentre.X + areaSize.X / 2f;
        float bottom = areaCentre.Y - areaSize.Y / 2f, top = areaCentre.Y + areaSize.Y / 2f;
        return point.X + halfW < left || point.X - halfW > right || point.Y + halfH < bottom || point.Y - halfH > top;
    }

    /// <summary>Boss stages: level 2 and every level divisible by 5 (but not 0).</summary>
    public static bool IsBossStage(int stage) => stage != 0 && (stage == 2 || stage % 5 == 0);

    /// <summary>The compact form of a counter: 950, 1.5K, 11K, 2.5M ...</summary>
    public static string FormatNumber(float number) => AbbrevationUtility.AbbreviateNumber(number);

    /// <summary>The compact form of a 64-bit amount (converted to float first, like every counter).</summary>
    public static string FormatNumber(long number) => AbbrevationUtility.AbbreviateNumber(number);

    /// <summary>
    /// Writes the compact form of a counter into the buffer without making a string (counters and hit
    /// points change many times a second); false, with nothing written, when it does not fit.
    /// </summary>
    public static bool FormatNumber(float number, Span<char> into, out int written) =>
        AbbrevationUtility.AbbreviateNumber(number, into, out written);

    /// <summary>Room for the longest text <see cref="FormatNumber(float)"/> makes (the largest float is 24 digits and a "Q").</summary>
    public const int FormatNumberMaxLength = 32;

    public static class AbbrevationUtility
    {
        private static readonly (float threshold, char suffix)[] table =
        {
            (1000f, 'K'),
            (1000000f, 'M'),
            (1000000000f, 'B'),
            (1000000000000f, 'T'),
            (1000000000000000f, 'Q'),
        };

        public static string AbbreviateNumber(float number)
        {
            Span<char> buffer = stackalloc char[FormatNumberMaxLength];
            return AbbreviateNumber(number, buffer, out int n) ? new string(buffer[..n]) : "0";
        }

        /// <summary>The same text as <see cref="AbbreviateNumber(float)"/>, written into a buffer.</summary>
        public static bool AbbreviateNumber(float number, Span<char> into, out int written)
        {
            written = 0;
            if (float.IsNaN(number)) return Write("0", into, out written);
            float magnitude = MathF.Abs(number);
            for (int i = table.Length - 1; i >= 0; i--)
            {
                var (t, suffix) = table[i];
                if (magnitude < t) continue;
                float q = number / t;
                if (float.IsInfinity(q)) return Write(number < 0 ? "-∞" : "∞", into, out written);
                if (!q.TryFormat(into, out int w, q > 10f ? "0" : "0.#", CultureInfo.InvariantCulture) || w >= into.Length)
                    return false;
                into[w] = suffix;
                written = w + 1;
                return true;
            }
            // Halves go to the even neighbour; adding 0 turns a rounded -0 into 0.
            return (MathF.Round(number, MidpointRounding.ToEven) + 0f).TryFormat(into, out written, "0", CultureInfo.InvariantCulture);
        }

        private static bool Write(ReadOnlySpan<char> text, Span<char> into, out int written)
        {
            written = 0;
            if (!text.TryCopyTo(into)) return false;
            written = text.Length;
            return true;
        }
    }
}
