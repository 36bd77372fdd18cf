/*
 * Checks when reading a fixed-width text field returns a string instance already handed out and
 * when it decodes anew, by building zero-padded fields and comparing the results by reference as
 * well as by value.
 */
using System.Text;

namespace Holdout.Protocol.Tests;

/// <summary>Names read again and again come back as one string; different bytes never share one.</summary>
public class TextCacheTests
{
    private static string Read(byte[] field) => new WireReader(field).Text(field.Length, Wire.Utf8);

    /// <summary>
    /// The new array is already zero, which supplies the padding. GetBytes throws if the text needs
    /// more than width bytes.
    /// </summary>
    private static byte[] Field(string text, int width)
    {
        var field = new byte[width];
        Encoding.UTF8.GetBytes(text, field);
        return field;
    }

    [Fact]
    public void The_same_name_read_twice_is_the_same_string_and_another_name_is_its_own()
    {
        var walker = Read(Field("行尸", 20));
        Assert.Same(walker, Read(Field("行尸", 20)));
        Assert.Equal("行尸" + new string('\0', 14), walker);
        var runner = Read(Field("疾行者", 20));
        Assert.Equal("疾行者", runner.TrimEnd('\0'));
        Assert.NotSame(walker, runner);
        // Same bytes, another width: another field, another string.
        Assert.Equal("行尸", Read(Field("行尸", 24)).TrimEnd('\0'));
    }

    [Fact]
    public async Task Long_texts_are_decoded_each_time_and_other_threads_keep_their_own()
    {
        var chat = Field("一段很长的聊天内容", 200);
        Assert.Equal(Read(chat), Read(chat));
        Assert.NotSame(Read(chat), Read(chat));
        string here = Read(Field("阿明", 20));
        // Only equal content is asserted across threads, since the task may run on another pool
        // thread.
        string there = await Task.Run(() => Read(Field("阿明", 20)));
        Assert.Equal(here, there);
    }
}
