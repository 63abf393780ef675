/*
 * Builds a row of three chips near the bottom of a loader screen, each showing one number of the
 * world view inside a translated text. A private table gives each chip's name, translation key and
 * view member, and Build walks it in order, so table order is left-to-right order. Labels start
 * empty; the binder added to each chip supplies the text.
 */
using System.Numerics;
using Corvel.UI.Bindings;
using Engine;
using Engine.UI;

namespace Larkmoor.Scenes
{
    /// <summary>The loader's row of day facts under its card: the day to come, its goal and the player's popularity.</summary>
    public static class LoaderDayFacts
    {
        public const string DayKey = "World/Loader/Day";
        public const string GoalKey = "World/Loader/Goal";
        public const string PopularityKey = "World/Loader/Popularity";

        /// <summary>
        /// Value is a member name of GameWorldView, taken with nameof so that renaming the member
        /// updates it.
        /// </summary>
        private static readonly (string Name, string Key, string Value)[] Facts =
        {
            ("Day", DayKey, nameof(GameWorldView.Day)),
            ("Goal", GoalKey, nameof(GameWorldView.Goal)),
            ("Popularity", PopularityKey, nameof(GameWorldView.Popularity)),
        };

        public const float ChipWidth = 240f, ChipHeight = 52f, Gap = 24f;

        /// <summary>Three chips bound to the view; the view rebinds them on every loader change.</summary>
        public static SceneObject Build(Transform screen, GameWorldView view)
        {
            var row = Ui.At("Day Facts", screen, new Vector2(0.5f, 0f), new Vector2(0, 118), new Vector2(3 * ChipWidth + 2 * Gap, ChipHeight));
            for (int i = 0; i < Facts.Length; i++)
            {
                var (name, key, value) = Facts[i];
                // With three facts, i - 1 gives offsets of -264, 0 and 264, which fill the row's 3
                // * 240 + 2 * 24 = 768. Another fact needs both this centring and the row's width
                // changed.
                var chip = Ui.At(name, row.Transform, new Vector2(0.5f, 0.5f), new Vector2((i - 1) * (ChipWidth + Gap), 0), new Vector2(ChipWidth, ChipHeight));
                Ui.Panel(chip, i == 1 ? Palette.Teal : Palette.Cream, Palette.Slate with { A = 0.3f }).RaycastTarget = false;
                var label = Ui.Label(chip.Transform, "Text", "", 24, i == 1 ? Palette.Cream : Palette.Slate, TextAnchor.MiddleCenter, bold: true);
                chip.Add(new RichTextL10nInt32ParamBinder { Source = new ABinder.BindSource(view, value), Label = label, Key = key });
            }
            return row;
        }
    }
}
