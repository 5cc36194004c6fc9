namespace Stepwise.Engine.Rendering;

/// <summary>The backend side of a <see cref="RenderTexture"/>: reads its pixels back.</summary>
public interface IRenderTargetReader
{
    /// <summary>The texture's pixels as RGBA bytes, top row first.</summary>
    void ReadPixels(RenderTexture target, byte[] rgba);
}
