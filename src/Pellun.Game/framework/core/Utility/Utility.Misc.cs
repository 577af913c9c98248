using System.Text;
using Pellun.Engine;

namespace BrantioFramework.Runtime;

public static partial class Utility
{
    public static class Color
    {
        public static readonly Pellun.Engine.Color Gold = Pellun.Engine.Color.FromBytes(248, 192, 0, 255);
        public static readonly Pellun.Engine.Color Silver = Pellun.Engine.Color.FromBytes(187, 225, 225, 255);
        public static readonly Pellun.Engine.Color Copper = Pellun.Engine.Color.FromBytes(243, 180, 118, 255);
        public static readonly Pellun.Engine.Color Transparency_140 = Pellun.Engine.Color.FromBytes(0, 0, 0, 140);
    }

    /// <summary>Reusable waits for timed routines, in game-time seconds.</summary>
    public static class WaitFor
    {
        public static readonly WaitForEndOfFrame EndOfFrame = WaitForEndOfFrame.Instance;
        public static readonly WaitForSeconds Second_2 = new(2f);
        public static readonly WaitForSeconds Second_1 = new(1f);
        public static readonly WaitForSeconds Second_0_8 = new(0.8f);
        public static readonly WaitForSeconds Second_0_5 = new(0.5f);
        public static readonly WaitForSeconds Second_60 = new(60f);
    }

    /// <summary>The MD5 digest of text, as 32 lower-case hexadecimal digits.</summary>
    public static class MD5
    {
        private static readonly global::System.Security.Cryptography.MD5 Md5 = global::System.Security.Cryptography.MD5.Create();

        public static string Encrypt(string content)
        {
            byte[] digest;
            lock (Md5) digest = Md5.ComputeHash(Encoding.UTF8.GetBytes(content));
            return Convert.ToHexStringLower(digest);
        }
    }

    /// <summary>What the build targets; fixed when the game is built.</summary>
    public static class Platform
    {
        // The desktop build runs the phone build's code paths; the device and market calls go to the desktop stand-ins.
        public static bool IsAndroid => true;
        public static bool IsStandaloneWin => false;
        public static bool IsEditor => false;
        public static bool IsiOS => false;
    }

    public static class File
    {
        /// <summary>Copies a folder tree, skipping files whose extension (".meta") is excluded.</summary>
        public static void CopyFileOrDirectory(string srcPath, string dstPath, string[]? excludeExtensions, bool overwrite)
        {
            if (!Directory.Exists(dstPath)) Directory.CreateDirectory(dstPath);
            foreach (var file in Directory.GetFiles(srcPath, "*.*", SearchOption.TopDirectoryOnly))
            {
                if (excludeExtensions != null && Array.IndexOf(excludeExtensions, Path.GetExtension(file)) >= 0) continue;
                global::System.IO.File.Copy(file, dstPath + Path.DirectorySeparatorChar + Path.GetFileName(file), overwrite);
            }
            foreach (var dir in Directory.GetDirectories(srcPath))
                CopyFileOrDirectory(dir, dstPath + Path.DirectorySeparatorChar + Path.GetFileName(dir), excludeExtensions, overwrite);
        }
    }
}
