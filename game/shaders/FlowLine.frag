#version 330
// A route on the ground: the "_Rect" part of the texture repeated "_Len" times from the start
// (u = 1) to the end (u = 0), scrolling towards the end by "_Speed" repeats a second, tinted by
// "_Color" (carried in the vertex colour), and faded in over the first and last repeat.
in vec2 fragTexCoord;
in vec4 fragColor;
uniform sampler2D texture0;
uniform vec4 _Time;
uniform float _Len;
uniform float _Speed;
uniform vec4 _Rect;
out vec4 finalColor;
void main()
{
    float fromStart = (1.0 - fragTexCoord.x) * _Len;
    float along = fromStart - _Time.y * _Speed;
    vec2 inRect = vec2(fract(along), 1.0 - fragTexCoord.y);
    vec2 bottomUp = _Rect.xy + inRect * _Rect.zw;
    vec4 texel = texture(texture0, vec2(bottomUp.x, 1.0 - bottomUp.y));
    float ends = clamp(min(fromStart, _Len - fromStart) * 2.0, 0.0, 1.0);
    finalColor = texel * fragColor * vec4(1.0, 1.0, 1.0, ends);
}
