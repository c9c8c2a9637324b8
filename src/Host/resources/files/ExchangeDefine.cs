namespace Core;

/// <summary>Records that the resource layer, the patch engine and the scripts hand each other.</summary>
public static class ExchangeDefine
{
    /// <summary>A pair of texts: (full path, MD5) in the location registry, (source, destination) in a copy job.</summary>
    public class StringPair
    {
        public string? firstStr;
        public string? secondStr;

        public StringPair() { }

        public StringPair(StringPair other)
        {
            firstStr = other.firstStr;
            secondStr = other.secondStr;
        }

        public StringPair(string? s1, string? s2)
        {
            firstStr = s1;
            secondStr = s2;
        }
    }

    /// <summary>The answer of the file, cipher and hash helpers.</summary>
    public class CSFuncResult
    {
        public bool IsOK = true;
        public string? ErrStr;
        public string? RetStr;

        public void SetError(string? err)
        {
            ErrStr = err;
            IsOK = false;
        }

        public void SetError(Exception e, string? extra)
        {
            var desc = CommonUtility.GetExceptionDesc(e, "");
            ErrStr = string.IsNullOrEmpty(extra) ? desc : string.Format("{0} {1}", desc, extra);
            IsOK = false;
        }
    }

    /// <summary>One content-pack file as the checker tracks it.</summary>
    public class FileTransform
    {
        public string? downPath;
        public string? copyPath;
        public int blockCount;
        public int size;
        public int downCount;
        public bool finished;
        public bool isZip;
        public string? md5;

        public FileTransform(string? downPath, string? copyPath, int blockCount, int downCount, bool finished, bool isZip, string? md5, int size)
        {
            this.downPath = downPath;
            this.copyPath = copyPath;
            this.blockCount = blockCount;
            this.downCount = downCount;
            this.finished = finished;
            this.isZip = isZip;
            this.md5 = md5;
            this.size = size;
        }
    }
}
