#version 330
// The main texture tiled "_RepeatX" x "_RepeatY" times over the quad.
in vec2 fragTexCoord;
in vec4 fragColor;
uniform sampler2D texture0;
uniform float _RepeatX;
uniform float _RepeatY;
out vec4 finalColor;
void main()
{
    vec2 uv = fract(fragTexCoord * vec2(max(_RepeatX, 1.0), max(_RepeatY, 1.0)));
    finalColor = texture(texture0, uv) * fragColor;
}
