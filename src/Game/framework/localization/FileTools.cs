using Engine;
using Engine.Storage;
using LoggerDebug = Corvel.Utils.Logger.Debug;

namespace Corvel.Localization
{
    /// <summary>
    /// Reading the packaged files that localization needs. Paths are relative to the content root; a path that
    /// would lead outside it is refused with an error line and gives nothing.
    /// </summary>
    public static class FileTools
    {
        /// <summary>
        /// Paths of the files named "*.{extension}" in <paramref name="relativePath"/> and every folder below it
        /// (ordinal order); empty for an empty folder text, a missing folder or one outside the content root.
        /// </summary>
        public static List<string> FindPackagedFiles(string relativePath, string extension)
        {
            ArgumentNullException.ThrowIfNull(extension);
            var result = new List<string>();
            if (string.IsNullOrEmpty(relativePath)) return result;
            try
            {
                result.AddRange(PackagedFiles.List(relativePath, "*." + extension, recursive: true));
            }
            catch (UnauthorizedAccessException)
            {
                LoggerDebug.LogError(Refused(nameof(FindPackagedFiles), relativePath));
            }
            return result;
        }

        /// <summary>A reader over a packaged text file; the caller disposes it.</summary>
        public static TextReader LoadPackagedFile(string relativePath) =>
            new StreamReader(PackagedFiles.Resolve(relativePath), detectEncodingFromByteOrderMarks: true);

        /// <summary>
        /// The decoded image at a packaged path; null for an empty path, a missing file, a path outside the
        /// content root (error line) or bytes that do not decode (exception line).
        /// </summary>
        public static Texture2D? LoadPackagedTexture(string relativePath)
        {
            if (string.IsNullOrEmpty(relativePath)) return null;
            byte[] bytes;
            try
            {
                if (!PackagedFiles.Exists(relativePath)) return null;
                bytes = PackagedFiles.ReadAllBytes(relativePath);
            }
            catch (UnauthorizedAccessException)
            {
                LoggerDebug.LogError(Refused(nameof(LoadPackagedTexture), relativePath));
                return null;
            }
            try
            {
                return Texture2D.Decode(bytes, Path.GetFileNameWithoutExtension(relativePath));
            }
            catch (Exception e)
            {
                LoggerDebug.LogException(new InvalidDataException($"The image '{relativePath}' could not be decoded: {e.Message}", e));
                return null;
            }
        }

        /// <summary>Whether a packaged file exists; false (with the refusal line) for a path outside the content root.</summary>
        internal static bool Exists(string relativePath, string caller)
        {
            try { return PackagedFiles.Exists(relativePath); }
            catch (UnauthorizedAccessException)
            {
                LoggerDebug.LogError(Refused(caller, relativePath));
                return false;
            }
        }

        internal static string Refused(string method, string path) =>
            $"[FileTools]-[{method}] The path '{path}' points outside the packaged files; it is refused";
    }
}
