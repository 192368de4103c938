using Pullshot.Platform.Scenes;

namespace Pullshot.Game.Flow;

/// <summary>The level catalogue: restores the play order, picks and activates the current level.</summary>
[StartOrder(-100)]
public sealed class LevelManager : Component
{
    /// <summary>The one of the engine running now (each engine has its own; let go when destroyed).</summary>
    public static LevelManager instance
    {
        get => Singleton<LevelManager>.Current!;
        set => Singleton<LevelManager>.Set(value);
    }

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

        if (Engine.Settings.HasKey(GameKeys.LevelKey) && Engine.Settings.GetInt(GameKeys.LevelKey) != levelIndex)
        {
            // Store the position played, so the next win moves on from it rather than ending the cycle early.
            GameKeys.instance.SetLevelindex(levelIndex);
        }

        LevelController r = level[levelIndex];
        GameController gc = GameController.instance;
        gc.camSmoothFollowObj.followobject = r.camPos;
        gc.camSmoothFollowObj.distance = r.distance;
        gc.camSmoothFollowObj.height = r.height;
        gc.mainCam.FieldOfView = r.fov;
        r.Object.SetActive(true);
        gc.camSmoothFollowObj.Settle();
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
        if (order?.indexOrder is not null && order.indexOrder.Length != level.Length)
        {
            // A build with another number of levels: start again from the scene's order; the stored
            // position still picks the level at that position.
            ResetLevels();
            order = keys.GetLevelRandomisationKey();
        }

        if (order?.indexOrder is null || !IsPermutation(order.indexOrder, level.Length))
        {
            // Of the right length but not a play order: the text was damaged.
            Engine.Log.Warning($"stored setting '{GameKeys.LevelRandomisationOrderKey}' is not a play order of {level.Length} levels; using the order of the scene");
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
