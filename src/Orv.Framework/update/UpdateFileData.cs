/// <summary>One entry of the update list: digest and size, both kept as the text they were written as.</summary>
public sealed class UpdateFileData
{
    /// <summary>MD5 of the file's bytes in standard Base64.</summary>
    public string _md5 = "";

    /// <summary>Size in bytes as decimal text; parsed only when sizes are summed.</summary>
    public string _size = "";
}
