using Pullshot.Platform.Scenes;

namespace Pullshot.Game.Flow;

/// <summary>The level catalogue: restores the play order, picks and activates the current level.</summary>
[StartOrder(-100)]
public sealed class LevelManager : Component
{
    public static LevelManager instance = null!;

    public LevelController[] level = [];

    public int levelIndex;

    protected override void OnCreate() => instance = this;

    protected override void OnStart()
    {
        CheckRandamizationOrderStatus();
        levelIndex = GameKeys.instance.GetLevelIndex();
        if (levelIndex < 0 || levelIndex >= level.Length)
        {
            // A build with fewer levels than the stored position: start the order again rather than fail.
            Engine.Log.Warning($"stored setting '{GameKeys.LevelKey}' = {levelIndex} is not a position of the {level.Length} levels; playing position 0");
            levelIndex = 0;
        }

        LevelController r = level[levelIndex];
        GameController gc = GameController.instance;
        gc.camSmoothFollowObj.followobject = r.camPos;
        gc.camSmoothFollowObj.distance = r.distance;
        gc.camSmoothFollowObj.height = r.height;
        gc.mainCam.FieldOfView = r.fov;
        r.Object.SetActive(true);
    }

    /// <summary>Stores the order as the scene defines it.</summary>
    public void ResetLevels()
    {
        var order = new LevelRandomisationOrder { indexOrder = new int[level.Length] };
        for (int i = 0; i < order.indexOrder.Length; i++)
        {
            order.indexOrder[i] = i;
        }

        GameKeys.instance.SetLevelRandomisationKey(order);
    }

    /// <summary>Applies the stored play order to <see cref="level"/> and names each level object after its scene index.</summary>
    public void CheckRandamizationOrderStatus()
    {
        GameKeys keys = GameKeys.instance;
        if (!keys.LevelRandomisationKeyCheck())
        {
            ResetLevels();
        }

        LevelRandomisationOrder? order = keys.GetLevelRandomisationKey();
        if (order?.indexOrder is not null && order.indexOrder.Length != level.Length && IsPermutation(order.indexOrder, order.indexOrder.Length))
        {
            order = Refit(order.indexOrder, keys);
        }

        if (order?.indexOrder is null || !IsPermutation(order.indexOrder, level.Length))
        {
            // Another number of levels is expected after an update; anything else means the text was damaged.
            if (order?.indexOrder is null || order.indexOrder.Length == level.Length)
            {
                Engine.Log.Warning($"stored setting '{GameKeys.LevelRandomisationOrderKey}' is not a play order of {level.Length} levels; using the order of the scene");
            }

            ResetLevels();
            order = keys.GetLevelRandomisationKey()!;
        }

        var scene = new List<LevelController>(level);
        for (int p = 0; p < level.Length; p++)
        {
            level[p] = scene[order.indexOrder[p]];
            level[p].Object.Name = order.indexOrder[p].ToString(System.Globalization.CultureInfo.InvariantCulture);
        }
    }

    /// <summary>Shuffles the catalogue and stores the new order; the next load of the scene applies it.</summary>
    public void Randomise()
    {
        int n = level.Length;
        for (int i = 0; i < n; i++)
        {
            int j = Engine.Random.Range(i, n);
            (level[i], level[j]) = (level[j], level[i]);
        }

        LevelRandomisationOrder order = GameKeys.instance.GetLevelRandomisationKey() ?? new LevelRandomisationOrder();
        if (order.indexOrder is null || order.indexOrder.Length != n)
        {
            order.indexOrder = new int[n];
        }

        for (int p = 0; p < n; p++)
        {
            order.indexOrder[p] = DigitsOf(level[p].Object.Name);
        }

        GameKeys.instance.SetLevelRandomisationKey(order);
    }

    /// <summary>
    /// An order stored by a build with another number of levels: new levels are added at the end of
    /// the catalogue, so the stored order is kept and they are played after it; removed levels (the
    /// highest scene indices) leave it. The stored position is moved only to keep the same level.
    /// </summary>
    private LevelRandomisationOrder Refit(int[] stored, GameKeys keys)
    {
        int n = level.Length;
        var kept = new List<int>(n);
        int position = keys.GetLevelIndex();
        int newPosition = -1;
        for (int p = 0; p < stored.Length; p++)
        {
            if (stored[p] < n)
            {
                if (p == position || (p > position && newPosition < 0))
                {
                    newPosition = kept.Count;
                }

                kept.Add(stored[p]);
            }
        }

        for (int i = stored.Length; i < n; i++)
        {
            kept.Add(i);
        }

        var order = new LevelRandomisationOrder { indexOrder = [.. kept] };
        keys.SetLevelRandomisationKey(order);
        if (position >= 0 && position < stored.Length && newPosition >= 0 && newPosition != position)
        {
            keys.SetLevelindex(newPosition);
        }

        return order;
    }

    private static int DigitsOf(string name)
    {
        int value = 0;
        foreach (char c in name)
        {
            if (c is >= '0' and <= '9')
            {
                value = (value * 10) + (c - '0');
            }
        }

        return value;
    }

    private static bool IsPermutation(int[] order, int n)
    {
        if (order.Length != n)
        {
            return false;
        }

        var seen = new bool[n];
        foreach (int i in order)
        {
            if (i < 0 || i >= n || seen[i])
            {
                return false;
            }

            seen[i] = true;
        }

        return true;
    }
}
