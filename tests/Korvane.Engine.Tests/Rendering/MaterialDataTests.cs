/*
 * Checks how MaterialData.Parse turns a JSON material into a Material: one full file read value by
 * value, one with a shader name outside the built-in set, and several malformed ones. Nothing is
 * drawn; the host is there for its shader library.
 */
using System.Numerics;
using System.Text;
using System.Text.Json;
using Korvane.Engine.Rendering;

namespace Korvane.Engine.Tests.Rendering;

public class MaterialDataTests
{
    [Fact]
    public void A_material_file_gives_shader_queue_keywords_values_and_texture_paths()
    {
        using var host = new TestHost();
        var json = """
            { "shader": "Character", "queue": 2450, "keywords": ["ENABLE_FADE"],
              "floats": { "_CutOff": 0.5 }, "ints": { "_AutoLigDir": 1 }, "vectors": { "_LigDir": [0, 1, 0] },
              "colors": { "_EdgeColor": [1, 0.5, 0] }, "textures": { "_MainTex": "Texture/Hero01/body" },
              "matrices": { "_HeadWorldToLocalMatrix": [1,0,0,0, 0,1,0,0, 0,0,1,0, 2,3,4,1] } }
            """;
        var m = MaterialData.Parse(Encoding.UTF8.GetBytes(json), "Hero01_body", ShaderLibrary.For(host.Engine));
        Assert.Equal(("Hero01_body", "Character", 2450), (m.Name, m.Shader.Name, m.RenderQueue));
        Assert.True(m.IsKeywordEnabled("ENABLE_FADE"));
        Assert.Equal(0.5f, m.GetFloat("_CutOff"));
        Assert.Equal(1, m.GetInt("_AutoLigDir"));
        // Three numbers are enough for a vector, and the missing w becomes 0.
        Assert.Equal(new Vector4(0, 1, 0, 0), m.GetVector("_LigDir"));
        // A colour of three numbers is opaque: its alpha becomes 1.
        Assert.Equal(new Color(1, 0.5f, 0, 1), m.GetColor("_EdgeColor"));
        // The sixteen numbers are read row by row, so the translation is the start of the last
        // row.
        Assert.Equal(new Vector3(2, 3, 4), m.GetMatrix("_HeadWorldToLocalMatrix").Translation);
        // The texture is kept as a path under its property name.
        Assert.Equal("Texture/Hero01/body", m.TextureReferences["_MainTex"]);
        Assert.Same(ShaderLibrary.For(host.Engine).Find("Character"), m.Shader);

        // Without a library the name still gives a material with a shader of that name, not an
        // error.
        var unknown = MaterialData.Parse("""{ "shader": "Quelmir/Xray" }"""u8, "ghost");
        Assert.Equal("Quelmir/Xray", unknown.Shader.Name);
    }

    /// <summary>
    /// In turn: a root that is not an object, a vector of one number, a colour given as text, and a
    /// matrix of three numbers.
    /// </summary>
    [Theory]
    [InlineData("""[1, 2]""")]
    [InlineData("""{ "vectors": { "_V": [1] } }""")]
    [InlineData("""{ "colors": { "_C": "red" } }""")]
    [InlineData("""{ "matrices": { "_M": [1, 2, 3] } }""")]
    public void A_malformed_material_is_refused_with_a_reason(string json) =>
        Assert.ThrowsAny<JsonException>(() => MaterialData.Parse(Encoding.UTF8.GetBytes(json), "bad"));
}
