#version 330

// Converts a picture given as three single-channel planes (Y full size, U and V at half size)
// to RGB. Raylib binds the Y plane as texture0 (the texture being drawn); the renderer binds
// the chroma planes to textureU and textureV and sets the two switches from the frame.

in vec2 fragTexCoord;
in vec4 fragColor;

uniform sampler2D texture0;   // Y
uniform sampler2D textureU;
uniform sampler2D textureV;
uniform vec4 colDiffuse;
uniform int colorMatrix;      // 0 = BT.601, 1 = BT.709
uniform int fullRange;        // 0 = limited (Y 16..235, C 16..240), 1 = full (0..255)

out vec4 finalColor;

void main()
{
    float y = texture(texture0, fragTexCoord).r;
    float u = texture(textureU, fragTexCoord).r - 128.0 / 255.0;
    float v = texture(textureV, fragTexCoord).r - 128.0 / 255.0;
    if (fullRange == 0)
    {
        y = (y - 16.0 / 255.0) * (255.0 / 219.0);
        u *= 255.0 / 224.0;
        v *= 255.0 / 224.0;
    }
    vec3 rgb;
    if (colorMatrix == 1)
    {
        // Kr = 0.2126, Kb = 0.0722
        rgb = vec3(y + 1.5748 * v, y - 0.187324 * u - 0.468124 * v, y + 1.8556 * u);
    }
    else
    {
        // Kr = 0.299, Kb = 0.114
        rgb = vec3(y + 1.402 * v, y - 0.344136 * u - 0.714136 * v, y + 1.772 * u);
    }
    finalColor = vec4(clamp(rgb, 0.0, 1.0), 1.0) * colDiffuse * fragColor;
}
