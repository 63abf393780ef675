/*
 * Represents a login identity as one string, built once from a kind and a key, on which equality,
 * hashing and text output all rest.
 */
namespace Corvel.GameWorld
{
    /// <summary>How a player logs in.</summary>
    public enum EAuth : byte
    {
        None = 0,
        DeviceId = 1,
        PublicId = 2,
        PlayService = 10,
        Apple = 11,
        GameCenter = 12,
        Fb = 30,
        Vk = 31,
    }

    /// <summary>One login identity, "{kind}:{key}"; a blank key gives none.</summary>
    public readonly struct AuthId : IEquatable<AuthId>
    {
        /// <summary>
        /// The kind enters by its member name: DeviceId with "abc" gives "DeviceId:abc", so
        /// renaming a member changes the identities built from it. A null or white-space key leaves
        /// Raw null, which equals default(AuthId).
        /// </summary>
        public AuthId(EAuth kind, string? key) => Raw = string.IsNullOrWhiteSpace(key) ? null : kind + ":" + key;

        public string? Raw { get; }

        public bool Equals(AuthId other) => string.Equals(Raw, other.Raw, StringComparison.Ordinal);

        public override bool Equals(object? obj) => obj is AuthId other && Equals(other);

        public override int GetHashCode() => Raw == null ? 0 : StringComparer.Ordinal.GetHashCode(Raw);

        public static bool operator ==(AuthId a, AuthId b) => a.Equals(b);

        public static bool operator !=(AuthId a, AuthId b) => !a.Equals(b);

        public override string ToString() => Raw ?? string.Empty;
    }
}
