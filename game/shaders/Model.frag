#version 330
// Models: the texture times the vertex tint (the renderer's "_Color", whose alpha fades the
// model); grey luminance under the keyword GRAYED.
in vec2 fragTexCoord;
in vec4 fragColor;
uniform sampler2D texture0;
out vec4 finalColor;
void main()
{
    vec4 c = texture(texture0, fragTexCoord) * fragColor;
#ifdef GRAYED
    float grey = dot(c.rgb, vec3(0.299, 0.587, 0.114));
    c.rgb = vec3(grey);
#endif
    finalColor = c;
}
