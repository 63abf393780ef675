// Stand-in for the sound reference being written on another branch; removed when it lands.

using Engine;

namespace Corvel.Audio
{
    /// <summary>A sound reference: an audio library, a clip key and a volume.</summary>
    public struct AudioItem
    {
        public readonly bool HasValue => false;

        public readonly void PlayOneShot(Component caller) { }
    }
}
