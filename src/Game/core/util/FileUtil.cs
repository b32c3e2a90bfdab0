using System.Text;
using CandyWorks.Engine.Rendering;
using StbImageWriteSharp;

namespace QuillBaseCore;

/// <summary>Small file-system helpers. Only the two text operations catch failures; the others pass them on.</summary>
public class FileUtil
{
    /// <summary>JPEG quality used when a picture is saved (the encoder's customary default).</summary>
    public const int JpegQuality = 75;

    /// <summary>Writes <paramref name="strData"/> as UTF-8 to filePath/fileName, replacing any file there. Failures are logged, not thrown.</summary>
    public static void CreateTextFile(string filePath, string fileName, string strData)
    {
        var path = filePath + "/" + fileName;
        try
        {
            if (File.Exists(path))
            {
                File.Delete(path);
            }

            using var writer = new StreamWriter(path, append: false, new UTF8Encoding(false));
            writer.Write(strData);
        }
        catch (Exception e)
        {
            UtilsLog.LogWarning("创建文件失败-" + e.Message);
        }
    }

    /// <summary>The whole text of the file, or null (with a logged warning) when it cannot be read.</summary>
    public static string? LoadTextFile(string filePath)
    {
        try
        {
            using var reader = new StreamReader(filePath, Encoding.UTF8);
            return reader.ReadToEnd();
        }
        catch (Exception e)
        {
            UtilsLog.LogWarning("读取文件失败-" + e.Message);
            return null;
        }
    }

    /// <summary>Copies an existing file; an existing target is replaced only with <paramref name="isReplace"/> (otherwise the copy fails).</summary>
    public static void CopyFile(string localFilePath, string saveFilePath, bool isReplace)
    {
        if (File.Exists(localFilePath))
        {
            File.Copy(localFilePath, saveFilePath, isReplace);
        }
    }

    public static void CreateDirectory(string directoryPath)
    {
        if (!Directory.Exists(directoryPath))
        {
            Directory.CreateDirectory(directoryPath);
        }
    }

    /// <summary>Deletes the folder after <see cref="DeleteAllFile"/>; fails when anything is left in it.</summary>
    public static void DeleteDirectory(string directoryPath)
    {
        if (Directory.Exists(directoryPath))
        {
            DeleteAllFile(directoryPath);
            Directory.Delete(directoryPath, recursive: false);
        }
    }

    public static void DeleteFile(string filePath)
    {
        if (File.Exists(filePath))
        {
            File.Delete(filePath);
        }
    }

    /// <summary>
    /// For every file found in the folder or its subfolders whose name does not end in ".meta", deletes
    /// the file of that name directly inside <paramref name="fullPath"/> (files only in subfolders stay).
    /// False when the folder does not exist.
    /// </summary>
    public static bool DeleteAllFile(string fullPath)
    {
        if (!Directory.Exists(fullPath))
        {
            return false;
        }

        foreach (var file in new DirectoryInfo(fullPath).GetFiles("*", SearchOption.AllDirectories))
        {
            if (file.Name.EndsWith(".meta", StringComparison.Ordinal))
            {
                continue;
            }

            var direct = fullPath + "/" + file.Name;
            if (File.Exists(direct))
            {
                File.Delete(direct);
            }
        }

        return true;
    }

    /// <summary>Encodes the picture as JPEG (quality <see cref="JpegQuality"/>) and writes it, creating or replacing the file.</summary>
    public static void ImageSaveLocal(string filePathName, Texture tex)
    {
        ArgumentNullException.ThrowIfNull(tex);
        using var stream = new FileStream(filePathName, FileMode.Create, FileAccess.Write);
        new ImageWriter().WriteJpg(tex.Pixels, tex.Width, tex.Height, StbImageWriteSharp.ColorComponents.RedGreenBlueAlpha, stream, JpegQuality);
    }

    /// <summary>Every file in the folder and its subfolders; null when the folder does not exist.</summary>
    public static FileInfo[]? GetFilesByPath(string fullPath) =>
        Directory.Exists(fullPath) ? new DirectoryInfo(fullPath).GetFiles("*", SearchOption.AllDirectories) : null;
}
