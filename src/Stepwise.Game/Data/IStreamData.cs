namespace Stepwise.Game.Data;

/// <summary>An object that writes itself to a byte stream with the codec of <see cref="Util"/> and reads itself back.</summary>
public interface IStreamData
{
    void WriteStreamData(Stream stream);

    void ReadStreamData(Stream stream);
}
