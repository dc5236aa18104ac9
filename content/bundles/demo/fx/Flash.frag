#version 330
in vec2 fragTexCoord;
in vec4 fragColor;
uniform sampler2D texture0;
uniform int _BeAttack;
out vec4 finalColor;

void main()
{
    vec4 texel = texture(texture0, fragTexCoord) * fragColor;
    finalColor = _BeAttack == 1 ? vec4(1.0, 1.0, 1.0, texel.a) : texel;
}
