using Corvel.Audio;
using Engine;
using Engine.Audio;

namespace Larkmoor.Scenes
{
    /// <summary>
    /// The game's sounds: the "Sfx" and "Music" libraries made from content/Audio under fixed clip keys, their two
    /// mixers and the audio manager object of the world view. The keys are data (audio items store them), so a
    /// clip keeps its key for good; new clips take the next free one.
    /// <code>
    /// Sfx:   1 click, 2 click_soft, 3 coins, 4 door, 5 greeting, 6 like, 7 lose, 8 miss, 9 win, 10 wish
    /// Music: 1 loop_lobby, 2 loop_morning, 3 loop_evening
    /// </code>
    /// </summary>
    public static class GameAudio
    {
        public const string SfxLibraryName = "Sfx";
        public const string MusicLibraryName = "Music";
        public const string SfxFolder = "Audio/Sfx/";
        public const string MusicFolder = "Audio/Music/";

        /// <summary>Sound effect keys of the "Sfx" library.</summary>
        public static class Sfx
        {
            public const int Click = 1, ClickSoft = 2, Coins = 3, Door = 4, Greeting = 5, Like = 6, Lose = 7, Miss = 8, Win = 9, Wish = 10,
                Vacuum = 11, Watering = 12;
        }

        /// <summary>Music loop keys of the "Music" library.</summary>
        public static class Music
        {
            public const int Lobby = 1, Morning = 2, Evening = 3;
        }

        /// <summary>The "Sfx" table: key and file name under <see cref="SfxFolder"/>.</summary>
        public static readonly (int Key, string File)[] SfxClips =
        [
            (Sfx.Click, "click"), (Sfx.ClickSoft, "click_soft"), (Sfx.Coins, "coins"), (Sfx.Door, "door"),
            (Sfx.Greeting, "greeting"), (Sfx.Like, "like"), (Sfx.Lose, "lose"), (Sfx.Miss, "miss"),
            (Sfx.Win, "win"), (Sfx.Wish, "wish"), (Sfx.Vacuum, "vacuum"), (Sfx.Watering, "watering"),
        ];

        /// <summary>The "Music" table: key and file name under <see cref="MusicFolder"/>.</summary>
        public static readonly (int Key, string File)[] MusicClips =
        [
            (Music.Lobby, "loop_lobby"), (Music.Morning, "loop_morning"), (Music.Evening, "loop_evening"),
        ];

        /// <summary>A library of the table's clips, loaded from the packaged folder; a missing file is logged and left out.</summary>
        public static AudioLibrary BuildLibrary(string name, string folder, (int Key, string File)[] table)
        {
            var clips = new List<AudioLibrary.AudioClipInfo>(table.Length);
            foreach (var (key, file) in table)
            {
                var clip = Resources.Load<AudioClip>(folder + file);
                if (clip == null)
                {
                    Log.Error("[GameAudio] - BuildLibrary: the clip " + folder + file + " is missing from library " + name);
                    continue;
                }
                clips.Add(new AudioLibrary.AudioClipInfo(key, clip, file));
            }
            return new AudioLibrary(name, clips.ToArray());
        }

        /// <summary>
        /// An "Audio" object under the parent with the audio manager: two mixers ("Music", "Sfx") and one main
        /// source per library, routed to its mixer. The manager is started by whoever owns it (the world view).
        /// </summary>
        public static AudioManager Build(Transform parent)
        {
            var musicMixer = new AudioMixer("Music");
            var sfxMixer = new AudioMixer("Sfx");
            var sfx = BuildLibrary(SfxLibraryName, SfxFolder, SfxClips);
            var music = BuildLibrary(MusicLibraryName, MusicFolder, MusicClips);
            var root = new SceneObject("Audio", null, parent);
            var sfxSource = Source(root.Transform, "Sfx Source", sfxMixer);
            var musicSource = Source(root.Transform, "Music Source", musicMixer);
            var manager = root.Add(new AudioManager
            {
                Music = musicMixer,
                Sound = sfxMixer,
                Libs = [new(sfx, sfxSource), new(music, musicSource)],
            });
            // The day's music, started and stopped by the hotel's stage view.
            root.Add(new AudioPlaylist { AudioItems = [new AudioItem(music, Music.Morning), new AudioItem(music, Music.Evening)] });
            return manager;
        }

        /// <summary>The manager's library of that name, or null.</summary>
        public static AudioLibrary? Library(AudioManager manager, string name)
        {
            foreach (var lib in manager.Libraries)
                if (lib != null && lib.Name == name) return lib;
            return null;
        }

        private static AudioSource Source(Transform parent, string name, AudioMixer mixer) =>
            new SceneObject(name, null, parent).Add(new AudioSource { OutputMixerGroup = mixer.MasterGroup });
    }
}
