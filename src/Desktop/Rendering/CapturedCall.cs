namespace ElementHeist.Desktop.Rendering;

/// <summary>
/// The Raylib and rlgl calls a frame of the game makes, as a captured frame stores them (one byte each, followed by
/// its arguments). The bare baseline in bench/ reads the same codes, so this file is shared with it: nothing here
/// may use the game's code.
/// </summary>
internal enum CapturedCall : byte
{
    BeginDrawing = 1,
    EndDrawing,
    BeginTextureMode,
    EndTextureMode,
    ClearBackground,
    DrawRectangleGradientV,
    BeginMode3D,
    EndMode3D,
    BeginMode2D,
    EndMode2D,
    BeginShaderMode,
    EndShaderMode,
    BeginBlendMode,
    EndBlendMode,
    SetBlendFactors,
    SetBlendFactorsSeparate,
    DrawRenderBatchActive,
    EnableDepthMask,
    DisableDepthMask,
    EnableBackfaceCulling,
    DisableBackfaceCulling,
    EnableDepthTest,
    DisableDepthTest,
    CheckRenderBatchLimit,
    Begin,
    End,
    Color4ub,
    Normal3f,
    Vertex3f,
    Vertex2f,
    TexCoord2f,
    SetTexture,
    DrawTexturePro,
    DrawRectangle,
    DrawRectangleRec,
    DrawRectangleRounded,
    DrawRectangleRoundedLinesEx,
    DrawCircleV,
    DrawRing,
    DrawTextEx,
    DrawLine3D,
    DrawSphere,
    EnableColorBlend,
    DisableColorBlend,
    Flush,
}

/// <summary>The file a capture is kept in: its first eight bytes, then the resources, then the frames.</summary>
internal static class CaptureFile
{
    // Its number goes up with each new call, so that a baseline built before it refuses the file instead of
    // failing on a call it does not know.
    public const string Magic = "EHCALLS2";
}
