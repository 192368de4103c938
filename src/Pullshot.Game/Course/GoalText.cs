using System.Globalization;

namespace Pullshot.Game.Course;

/// <summary>The HUD's goal count text, made once per count so that counting a marble allocates nothing.</summary>
internal static class GoalText
{
    private static readonly string[] Cache = new string[64];

    public static string For(int goal)
    {
        if ((uint)goal >= (uint)Cache.Length)
        {
            return "Goal: " + goal.ToString(CultureInfo.InvariantCulture);
        }

        return Cache[goal] ??= "Goal: " + goal.ToString(CultureInfo.InvariantCulture);
    }
}
